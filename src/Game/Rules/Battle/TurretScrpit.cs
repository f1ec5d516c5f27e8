using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Battle;

/// <summary>A bought tower: fires arrows on its own at listed enemies with its own stats.</summary>
public sealed partial class TurretScrpit : Component
{
    public float lastFired;
    public float fireRate;
    public float armorPen;
    public int randomNumber;
    public GameManagager? gm;
    public SceneObject? cArrow;
    public Template? arrow;
    public bool deneme;
    public bool firstTime;
    public Transform? arrowStartPosition;
    public SoundSource? audio;
    public int damage;
    public int criticalChange;
}
