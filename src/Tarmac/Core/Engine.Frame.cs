namespace Tarmac;

/// <summary>One frame in the contract's order (see docs/architecture.md), stepping helpers for manual clocks, and quitting.</summary>
public sealed partial class Engine
{
    private double _lastClock;
    private double _fixedAccumulator;

    /// <summary>Runs one frame with the time the clock has advanced since the last frame.</summary>
    public void RunFrame()
    {
        if (_quitRequested) return;
        var now = Clock.Now;
        var raw = Math.Max(0, now - _lastClock);
        _lastClock = now;
        RunFrameOf(raw);
    }

    /// <summary>
    /// Runs one frame of exactly <paramref name="rawDelta"/> seconds on a manual clock: a replay of a recorded
    /// window run gets the very frame times the recording had.
    /// </summary>
    public void RunFrame(double rawDelta)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("RunFrame(delta) needs a manual clock.");
        if (_quitRequested) return;
        manual.Advance(rawDelta);
        _lastClock = manual.Now;
        RunFrameOf(rawDelta);
    }

    /// <summary>The clock time the current (or last) frame took, before the longest-frame clamp.</summary>
    public double LastFrameDelta { get; private set; }

    private void RunFrameOf(double raw)
    {
        // the frame's own thread talks to this engine, and afterwards to the one it talked to before
        using var scope = Enter();
        LastFrameDelta = raw;
        Time.BeginFrame(raw);

        Input.BeginFrame(InputSource, Time);
        for (var si = 0; si < _systems.Count; si++) _systems[si].BeginFrame();

        Loop.RunPendingStarts();

        if (Time.TimeScale > 0)
        {
            _fixedAccumulator += Time.DeltaTime;
            var steps = 0;
            var fixedDt = Time.FixedDeltaTime;
            while (_fixedAccumulator >= fixedDt - 1e-7 && steps < Options.MaxFixedStepsPerFrame)
            {
                _fixedAccumulator -= fixedDt;
                steps++;
                Time.InFixedStep = true;
                Loop.Run(RunList.FixedStep);
                for (var si = 0; si < _systems.Count; si++) _systems[si].FixedStep(fixedDt);
                Time.InFixedStep = false;
            }
            if (steps == Options.MaxFixedStepsPerFrame) _fixedAccumulator = Math.Min(_fixedAccumulator, fixedDt);
        }

        for (var si = 0; si < _systems.Count; si++) _systems[si].UiEvents();
        Loop.Run(RunList.Frame);
        Scheduler.Run();
        Sequences.Run();
        Tweens.Run();
        Loop.Run(RunList.LateFrame);
        for (var si = 0; si < _systems.Count; si++) _systems[si].Render();

        ProcessDestroys();
        Scenes.ProcessPendingLoad();
        Time.EndFrame();
        if (Application.QuitRequested) Quit();
    }

    /// <summary>Runs <paramref name="frames"/> frames, advancing a manual clock by <paramref name="dt"/> before each.</summary>
    public void Step(int frames = 1, double dt = 1.0 / 60.0)
    {
        if (Clock is not ManualClock manual)
            throw new InvalidOperationException("Step needs a manual clock.");
        for (var i = 0; i < frames && !_quitRequested; i++)
        {
            manual.Advance(dt);
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds, double dt = 1.0 / 60.0)
    {
        var frames = (int)Math.Round(seconds / dt);
        Step(frames, dt);
    }

    /// <summary>Quit step of every live component, then the loop ends.</summary>
    public void Quit()
    {
        if (_quitRequested) return;
        Application.IsQuitting = true;
        Loop.Quit();
        _quitRequested = true;
    }
}
