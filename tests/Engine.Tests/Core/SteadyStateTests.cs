/*
 * Runs a scene of 200 objects, with moving components and looping routines, through frames that
 * must allocate zero bytes once warmed up. A frame ticks the clock, polls input and then runs the
 * scene steps. The routine and beat counts at the end show that the work really ran.
 */
using System.Collections;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Core;

public class SteadyStateTests
{
    private sealed class Walker : Component
    {
        public float Distance;
        public override void OnFrame() => Distance += Clock.FrameTime;
    }

    private sealed class Pulse : Component
    {
        /// <summary>
        /// Shared by all Pulse components, so a timed yield creates no new wait object during the
        /// measured frames.
        /// </summary>
        private static readonly WaitSeconds Beat = Wait.Seconds(0.05f);
        public int Beats;

        public override void OnCreate() => StartRoutine(Run());

        private IEnumerator Run()
        {
            while (true)
            {
                Beats++;
                yield return Beats % 2 == 0 ? Wait.NextFrame : Beat;
            }
        }
    }

    [Fact]
    public void Frames_of_a_scene_with_nothing_spawned_or_destroyed_allocate_nothing()
    {
        var w = new World();
        int livePulses = 0;
        for (int i = 0; i < 200; i++)
        {
            var o = w.Object("unit" + i);
            o.Tag = "Enemy";
            o.AddComponent<Walker>();
            if (i % 2 == 0) o.AddComponent<Pulse>();
            // Multiples of ten are even, so these 20 inactive units also carry a Pulse: of 100
            // pulses, 80 count as live.
            if (i % 10 == 0) o.SetActive(false);
            else if (i % 2 == 0) livePulses++;
        }
        w.Scene.Start();
        var input = (ScriptedInput)w.Context.InputSource;
        void Frame()
        {
            w.Clock.Tick();
            input.Poll(w.Context.Input);
            w.Scene.RunSceneSteps();
        }
        for (int i = 0; i < 30; i++) Frame(); // warm up

        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(livePulses, w.Scene.RoutineCount);
        // each beat waits 3 frames (0.05 s) or 1: at least one beat per 4 frames
        Assert.True(w.Scene.FindComponents<Pulse>().First(p => p.Owner.IsActiveInScene).Beats >= 330 / 4);
    }
}
