using System.Collections;
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Timing;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Battle;

/// <summary>Set-up, attack lines, the enemy's frame step and its slow.</summary>
public sealed partial class enemyScrpit
{
    private const float SlowSeconds = 3.5f;
    private const float FadePerSecond = 0.75f;

    private Body? body;
    private Animator? animator;
    private SpriteRig? rig;

    private Body Rigidbody => body ?? throw new InvalidOperationException($"enemy '{Owner.Name}' has no Body on its root");

    private GameManagager Game => gm ?? throw new InvalidOperationException($"enemy '{Owner.Name}' found no GameManagager on itself or above it");

    public override void OnFirstFrame()
    {
        var kind = Authored.Require(this, enemyType, nameof(enemyType));
        speed = kind.speed;
        localscalex = healthBar?.Transform.LocalScale.X ?? 1f;
        shownOn = null;
        gm = GetComponentInParent<GameManagager>();
        body = GetComponent<Body>();
        animator = GetComponentInChildren<Animator>();
        rig = GetComponentInChildren<SpriteRig>();
        Rigidbody.Velocity = new Vector2(speed, 0);
        hitBoxes = [.. Owner.GetComponentsInChildren<BoxCollider>()];
        health = kind.health;
        armor = kind.armor;
        helmetarmor = kind.helmetarmor;
        damage = kind.damage;
        fireRate = kind.fireRate;
        award = kind.award;
        fullhealth = health;
        awardTake = false;
        stop = false;
        rangeFire = false;
        Fire = false;
        death = false;
        opacity = 1f;
        IsSetUp = true;
    }

    /// <summary>Attack lines: a ranged kind stops at the ranged line, every kind at the wall.</summary>
    public override void OnContactBegin(BoxCollider other)
    {
        string tag = other.Owner.Tag;
        if (tag == "RangeWall" && enemyType!.range) rangeFire = true;
        else if (tag == "Wall") Fire = true;
    }

    public override void OnFrame()
    {
        var g = Game;
        if (healthBar is not null)
        {
            // A kind authored with no health has nothing to show.
            float left = fullhealth != 0 ? health / fullhealth : 0f;
            // Only this script scales the bar: an unchanged share leaves it as it stands, and the bar's
            // object is not visited (most enemies take no hit in a frame).
            float width = left * localscalex;
            if (width != shownWidth || !ReferenceEquals(healthBar, shownOn))
            {
                var s = healthBar.Transform.LocalScale;
                healthBar.Transform.LocalScale = new Vector3(width, s.Y, s.Z);
                shownWidth = width;
                shownOn = healthBar;
            }
        }

        if (!(health > 0))
        {
            health = 0;
            if (!awardTake)
            {
                g.AddMoney(award);
                g.currentEnemyCount -= 1;
            }
            awardTake = true;
            deathAnimation = true;
            Rigidbody.Velocity = Vector2.Zero;
            animator?.SetBool("isDeath", true);
            Owner.Tag = "Died";
        }

        if (control2)
        {
            g.enemyCurrentHelth -= fullhealth - health;
            control2 = false;
        }

        if (health < fullhealth && !control)
        {
            bar?.SetActive(true);
            healthBar?.SetActive(true);
            control = true;
        }

        if (slow && health > 0 && !Fire && !rangeFire)
        {
            slow = false;
            Rigidbody.Velocity = new Vector2(speed + (speed * -15f) / 100f, 0);
            StartRoutine(Speed(SlowSeconds));
        }

        if (deathAnimation) Fade();

        if (rangeFire && health > 0) StopAtLine();

        if (Fire && health > 0)
        {
            StopAtLine();
            float now = Clock.RealTime;
            if (now - lastFired > fireRate && !g.isDied && !rangeFire && Clock.GameSpeed >= 1 && g.currentHealth > 0)
            {
                lastFired = now;
                g.currentHealth -= damage;
            }
        }
    }

    private void Fade()
    {
        rig?.SetTint(new Color(255, 255, 255, opacity));
        if (!death)
        {
            death = true;
            foreach (var box in hitBoxes) Destroy(box);
        }
        opacity -= Clock.FrameTime * FadePerSecond;
        if (opacity <= 0.75f)
        {
            bar?.SetActive(false);
            healthBar?.SetActive(false);
        }
        if (opacity <= 0.25f) Destroy(Owner);
    }

    private void StopAtLine()
    {
        if (!stop) Rigidbody.Velocity = Vector2.Zero;
        stop = true;
        animator?.SetBool("isFire", true);
    }

    /// <summary>Ends a slow: back to the kind's walking velocity.</summary>
    private IEnumerator Speed(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        // Only a walking enemy gets its pace back: a dead one lies still and one that reached its
        // attack line stays there.
        if (health > 0 && !deathAnimation && !stop && !Fire && !rangeFire)
            Rigidbody.Velocity = new Vector2(enemyType!.speed, 0);
    }

    /// <summary>Called by the enemy's animation.</summary>
    public void PlaySound() => audio?.Play();
}
