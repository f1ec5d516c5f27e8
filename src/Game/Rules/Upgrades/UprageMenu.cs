/*
 * Holds the state that the menu's purchases and refresh share: upgrade levels, purchase flags, and
 * references to the labels, images and scene objects on screen. The fields are grouped in four
 * nested holders, created together with the component. The refresh reads levels from intC and
 * writes results through textClass and imageClass, while tab presses switch the panels in objectC.
 * Widget references start as null and must be assigned before anything can appear through them.
 */
using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Upgrades;

/// <summary>The upgrade state, the purchase rules and the between-days menu screen.</summary>
public sealed partial class UprageMenu : Component
{
    public TextClass textClass = new();
    public ImageClass imageClass = new();
    public ObjectClass objectC = new();
    public GameManagager? gm;
    public intClass intC = new();
    /// <summary>
    /// These start at 0. A tower row prints the reciprocal of a fire rate, and for floats 1 divided
    /// by 0 gives infinity, not an exception.
    /// </summary>
    public float tower1FireRate, tower2FireRate, tower3FireRate, tower4FireRate, tower5FireRate, tower6FireRate;
    public bool fireArrowPurchased, iceArrowPurchased, poisonousArrowPurchased;
    public bool arrow2Buff, arrow3Buff, arrow4Buff;
    public bool arrow2Buff2, arrow3Buff2, arrow4Buff2;
    public int selectedArrow;
    /// <summary>
    /// May be null; the tab operations then work without a sound.
    /// </summary>
    public SoundSource? audio;

    /// <summary>
    /// Being a class matters: the refresh takes a local reference to this object, so it sees
    /// current levels. As a struct, the local would be a copy.
    /// </summary>
    public sealed class intClass
    {
        /// <summary>
        /// Starts at 0 and is written by SelectTower before any check, so test it with
        /// IsTowerNumber before using it as a tower number.
        /// </summary>
        public int selectedTower;
        public int damageCost, attackSpeedCost, healthCost, towerCost, armorPenCost, criticalChangeCost;
        /// <summary>
        /// The tower row on screen shows the tower count from the game as its level, not
        /// towerLevel.
        /// </summary>
        public int damageLevel, attackSpeedLevel, healthLevel, towerLevel, armorPenLevel, criticalChangeLevel;
        /// <summary>
        /// One such group exists per tower. The screen asks for a level by tower number and stat,
        /// so another tower needs its own group here as well as a tab and a scene object.
        /// </summary>
        public int tower1DamageLevel, tower1attackSpeedLevel, tower1ArmorPenLevel, tower1CriticalChangeLevel;
        public int tower2DamageLevel, tower2attackSpeedLevel, tower2ArmorPenLevel, tower2CriticalChangeLevel;
        public int tower3DamageLevel, tower3attackSpeedLevel, tower3ArmorPenLevel, tower3CriticalChangeLevel;
        public int tower4DamageLevel, tower4attackSpeedLevel, tower4ArmorPenLevel, tower4CriticalChangeLevel;
        public int tower5DamageLevel, tower5attackSpeedLevel, tower5ArmorPenLevel, tower5CriticalChangeLevel;
        public int tower6DamageLevel, tower6attackSpeedLevel, tower6ArmorPenLevel, tower6CriticalChangeLevel;
        public int fireArrow, iceArrow, posionArrow;
    }

    public sealed class TextClass
    {
        public TextLabel? selectedTurretName, tabName;
        public TextLabel? damageBackText, damageNextText;
        public TextLabel? attackSpeedBackText, attackSpeedNextText;
        public TextLabel? healthBackText, healthNextText;
        public TextLabel? towerBackText, towerNextText;
        public TextLabel? armorPenBackText, armorPenNextText;
        public TextLabel? criticalChangeBackText, criticalChangeNextText;
        public TextLabel? damageCostText, attackSpeedCostText, healthCostText, towerCostText, armorPenCostText, criticalChangeCostText;
        /// <summary>
        /// The labels starting with tower and a stat exist once, not once per tower; they show
        /// whichever tower is selected.
        /// </summary>
        public TextLabel? towerDamageBackText, towerDamageNextText;
        public TextLabel? towerattackSpeedBackText, towerAttackSpeedNextText;
        public TextLabel? towerArmorPenBackText, towerArmorPenNextText;
        public TextLabel? towerCriticalChangeBackText, towerCriticalChangeNextText;
        public TextLabel? towerDamageCostText, towerattackSpeedCostText, towerArmorPenCostText, towerCriticalChangeCostText;
        public TextLabel? damageLevelText, attackSpeedLevelText, healthLevelText, towerLevelText, armorPenLevelText, criticalChangeLevelText;
        public TextLabel? towerDamageLevelText, towerAttackSpeedLevelText, towerArmorPenLevelText, towerCriticalChangeLevelText;
        public TextLabel? fireArrowCostText, iceArrowCostText, posionArrowCostText, woodenArrowCostText;
    }

    public sealed class ImageClass
    {
        /// <summary>
        /// These plates sit with the prices and turn grey when the upgrade cannot be afforded.
        /// </summary>
        public ImageWidget? damageCostBase, attackSpeedCostBase, healthCostBase, towerCostBase, armorPenCostBase, criticalChangeCostBase;
        public ImageWidget? fireArrowCostBase, iceArrowCostBase, posionArrowCostBase;
        public ImageWidget? towerDamageCostBase, towerattackSpeedCostBase, towerArmorPenCostBase, towerCriticalChangeCostBase;
        public ImageWidget? towerTab1, towerTab2, towerTab3, towerTab4, towerTab5, towerTab6;
        public ImageWidget? castleUpgradeButton, castleUpgradeButtonImage;
    }

    public sealed class ObjectClass
    {
        /// <summary>
        /// ActiveTab keeps one of these three active at a time: castle stats, arrows, towers.
        /// </summary>
        public SceneObject? activeTab1, activeTab2, activeTab3;
        public SceneObject? tower1, tower2, tower3, tower4, tower5, tower6;
    }
}
