/*
 * Holds the battlefield's shared state, part of which survives between runs as saved progress. On
 * creation, saved values replace the authored ones here and in the upgrade menu's fields, after an
 * optional erase. Each value's limits are worked out first, because some depend on the authored
 * start. Saving walks the same slots but takes active arrow bonuses back out of damage and armour
 * pierce.
 */
using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Rules.Control;

/// <summary>
/// The game record of the battlefield: day, money, the castle, the player's shooting stats, the
/// enemies on the field and the flags of the day cycle. Its frame loop drives the battle.
/// </summary>
public sealed partial class GameManagager : Component
{
    public SoundClip? headshot;
    public int day;
    public int money;
    public int speed;
    public float currentHealth;
    /// <summary>
    /// Its authored value feeds the upper limit for the saved one, so changing it in the scene
    /// changes which saves are accepted. currentHealth is not saved.
    /// </summary>
    public float Health;
    /// <summary>
    /// The authored value is the ceiling for a saved rate: with a start of 1, a saved 1.2 is
    /// refused and 1 stays.
    /// </summary>
    public float fireRate;
    public float armorPen;
    public float enemyCurrentHelth;
    public float currentEnemyCount;
    public float lastFired;
    public List<SceneObject?> enemies = new();
    public SceneObject?[] turrets = [];
    public Transform?[] spwnPoints = [];
    public AudioClass audioC = new();
    public TextClass textC = new();
    public ObjectClass objectC = new();
    public ImageWidget? healthImage;
    public ImageWidget? enemyCountImage;
    public NewResourceManager? resourcesManager;
    public bool isDied;
    public bool nextDay;
    public bool menuOpen;
    public bool slow;
    public bool reklam = true;
    /// <summary>
    /// Checked before loading, so every key is then absent: authored values stay, while tower 1's
    /// damage level and the arrow flags become 0.
    /// </summary>
    public bool deletesave;
    private bool isWaitinginMenu;
    // The component declares these three; nothing reads them.
#pragma warning disable CS0169, CS0414
    private float timer;
    private float lastRepaired;
    private float repairRate = 1.0f;
#pragma warning restore CS0169, CS0414
    /// <summary>
    /// Includes the fire arrow's bonus while that is in force. With a bonus of 10, a damage of 40
    /// is saved as 30.
    /// </summary>
    public int damage;
    /// <summary>
    /// Saved under "towerLevelPrefs"; the key "towerLevel" belongs to a separate field of the
    /// upgrade menu.
    /// </summary>
    public int tower;
    public int criticalChange;
    public int dailyEnemyCount;
    public SoundClip? firesound, buySound, reloadSound, reloadSound2, reloadSound3, hitsound;
    public Animator? anim;
    public Template? arrow;
    public Transform? arrowPosition;
    public bool arrow1Buff, arrow2Buff, arrow3Buff, arrow4Buff;
    public bool arrow1Control, arrow2Control, arrow3Control, arrow4Control;
    /// <summary>
    /// Must be set before OnCreate, since loading and saving both reach upgrade levels through it.
    /// </summary>
    public UprageMenu? uprageMenu;
    public BonusAdScript? bonusAdManager;
    public DeathAd? deathAdManager;

    /// <summary>Whether the between-days pause is on (from a day end until the next-day button).</summary>
    public bool IsWaitingInMenu => isWaitinginMenu;

    public sealed class TextClass
    {
        public TextLabel? speedText;
        public TextLabel? bulletsText, magazineText;
        public TextLabel? healthText;
        public TextLabel? enemyHealthText;
        public TextLabel? moneyText;
        public TextLabel? dayText;
        public TextLabel? workerText;
        public TextLabel? nextDayText;
        public TextLabel? gun1Text, gun2Text, gun3Text;
        public TextLabel? enemyNameText, enemyInfoText, enemyInfoText1, enemyInfoText2, enemyInfoText3;
    }

    public sealed class ObjectClass
    {
        public SceneObject? canvas;
        public SceneObject? upgradeMenu;
        public SceneObject? nextLevelImage;
        public SceneObject? impactEffect, impactEffect2, impactEffect3;
        public SceneObject? gameOverScreen;
        public SceneObject? nextDayButton;
        public SceneObject? marketButton;
        public SceneObject? newEnemyImage;
        public SceneObject? enemyImage;
        public SceneObject? arrowClone;
    }

    /// <summary>
    /// The holder is created with the component, but its sources start null.
    /// </summary>
    public sealed class AudioClass
    {
        public SoundSource? audio;
        public SoundSource? audio2;
        public SoundSource? audio3;
    }
}
