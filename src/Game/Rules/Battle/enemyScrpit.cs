using Bowhold.Engine.Audio;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Battle;

/// <summary>An enemy: walks to its attack line, attacks the castle, takes hits, dies, pays and fades out.</summary>
public sealed partial class enemyScrpit : Component
{
    public float health;
    public float armor;
    public float helmetarmor;
    public float damage;
    public float lastFired;
    public float fireRate;
    public float lastFiredforSoldier;
    public float speed;
    public float opacity;
    public int award;
    public int orderinlayer;
    public GameManagager? gm;
    public bool awardTake;
    public bool deathAnimation;
    public bool stop;
    public bool rangeFire;
    public bool Fire;
    public bool death;
    public bool control;
    public bool control2;
    public bool slow;
    public EnemyType? enemyType;
    public int randomNumber;
    public SoundSource? audio;
    private BoxCollider[] hitBoxes = [];
    public SceneObject? bar;
    public SceneObject? healthBar;
    private float fullhealth;
    private float localscalex;
    // The width the health bar was last given and the bar it was written on.
    private float shownWidth;
    private SceneObject? shownOn;

    /// <summary>Full health of this enemy (its kind's health).</summary>
    public float FullHealth => fullhealth;

    /// <summary>Its set-up has run: its stats are its kind's (before that, a fresh copy has no health yet).</summary>
    public bool IsSetUp { get; private set; }
}
