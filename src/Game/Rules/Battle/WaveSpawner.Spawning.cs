/*
 * Runs each day as two tours, in which the planned waves spawn side by side as routines. OnFrame
 * steers by the shared state: COUNTING runs the countdown and starts the routines, SPAWNING keeps
 * a second tour from starting, and WAITING polls for living enemies until WaveCompleted returns to
 * COUNTING. CalculteTheWieght has to fill the wave list before a tour, so it runs on the first
 * frame and again after the second tour.
 */
using System.Collections;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Timing;
using Bowhold.Engine.UI;

namespace Bowhold.Game.Rules.Battle;

/// <summary>The spawner's frame step: tour countdown, wave routines, the search for living enemies.</summary>
public sealed partial class WaveSpawner
{
    public override void OnFirstFrame()
    {
        var g = Authored.Require(this, gm, nameof(gm));
        if (enemies.Length > 0)
        {
            var first = enemies[0];
            var t = g.textC;
            if (t.enemyNameText is { } name) name.Text = first.enemyName;
            if (t.enemyInfoText is { } info) info.Text = first.enemyInfo;
            if (t.enemyInfoText1 is { } info1) info1.Text = first.enemyInfo1;
            if (t.enemyInfoText2 is { } info2) info2.Text = first.enemyInfo2;
            if (t.enemyInfoText3 is { } info3) info3.Text = first.enemyInfo3;
            if (g.objectC.enemyImage?.GetComponent<ImageWidget>() is { } image) image.Sprite = first.enemyImage;
        }
        CalculteTheWieght();
        if (spawnPoints.Length == 0) Log.Error("No spawn points referenced");
        waveCountdown = timeBetweenWaves;
    }

    public override void OnFrame()
    {
        // Planning gives a tour half a kind's daily count, rounded up, so two tours make a day: a
        // count of 5 becomes 3 and 3.
        if (completedtour >= 2)
        {
            completedtour = 0;
            gm!.nextDay = true;
            CalculteTheWieght();
        }

        if (state == SpawnState.WAITING)
        {
            if (!EnemyIsAlive()) WaveCompleted();
            return;
        }

        if (waveCountdown > 0)
        {
            waveCountdown -= Clock.FrameTime;
        }
        else if (state == SpawnState.COUNTING)
        {
            // A tour: every wave of the day at once, each at its own rate.
            int count = waves.Count;
            for (int i = 0; i < count; i++)
            {
                StartRoutine(SpawnWave(waves[nextWave]));
                nextWave++;
            }
        }
    }

    private IEnumerator SpawnWave(Wave _wave)
    {
        state = SpawnState.SPAWNING;
        for (int i = 0; i < _wave.count; i++)
        {
            // Set again before each spawn, since routines of other waves overwrite this shared
            // field during the wait.
            _enemy = _wave.enemy;
            SpawnEnemy();
            // The wait also follows the last spawn: at rate 2, WAITING comes half a second after
            // it.
            yield return Wait.Seconds(1f / _wave.rate);
        }
        state = SpawnState.WAITING;
    }

    private void SpawnEnemy()
    {
        var template = _enemy ?? throw new InvalidOperationException($"WaveSpawner on '{Owner.Name}': a wave has no enemy template");
        var kind = template.GetComponent<enemyScrpit>()?.enemyType
            ?? throw new InvalidOperationException($"enemy template '{template.Name}' has no enemyScrpit with its enemyType on its root");
        int t = kind.type;
        randomNumber = t != 4 ? Random.Range(0, spawnPoints.Length) : Random.Range(0, 5);
        // With 3 points, a type 4 draw of 2 passes and a draw of 4 stops here.
        if (randomNumber >= spawnPoints.Length)
            throw new InvalidOperationException(t == 4
                ? $"WaveSpawner on '{Owner.Name}': enemy kind '{kind.AssetName}' has type 4 and needs at least 5 spawn points, but {spawnPoints.Length} are referenced"
                : $"WaveSpawner on '{Owner.Name}': no spawn points referenced, cannot place '{kind.AssetName}'");
        var point = spawnPoints[randomNumber];
        spawnedEnemy = Spawn(template, point.Position, point.Rotation);
        spawnedEnemy.SetParent(Owner, keepWorld: true);
        spawnedEnemy.GetComponentInChildren<SpriteRig>()?.SetSortOrder(t != 4 ? randomNumber + 2 : randomNumber + 3);
        gm!.enemies.Add(spawnedEnemy);
    }

    private void WaveCompleted()
    {
        state = SpawnState.COUNTING;
        waveCountdown = timeBetweenWaves;
        completedtour += 1;
        // The tour loop leaves nextWave at waves.Count; with 3 waves, 4 > 2 holds and the next
        // tour starts from index 0.
        if (nextWave + 1 > waves.Count - 1) nextWave = 0;
    }

    private bool EnemyIsAlive()
    {
        searchCountdown -= Clock.FrameTime;
        // Between searches the answer is an assumed yes, so a cleared field may be noticed up to
        // about a second late.
        if (searchCountdown > 0) return true;
        searchCountdown = 1f;
        return Scene.AnyWithTag("Enemy");
    }
}
