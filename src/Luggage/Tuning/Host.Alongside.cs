using System.Runtime.ExceptionServices;
using Tarmac;

namespace Luggage;

/// <summary>
/// The window's start: the window and its GL context open on the main thread while the assets and the first scene
/// are checked on another (the first scene is loaded on the main thread, after both); the other scenes are checked
/// after the first frame is shown, one a frame, and all that are left before a scene load. A broken one ends the run
/// as at start-up (its line, exit 1), in the first frames instead of before the window shows.
/// <para>
/// Buys: the cold start to the first frame shown (StartBench, 4 runs side by side, load average 19-30) 0.285-0.452 s
/// instead of 0.324-0.461 s as shipped, 0.314-0.526 s instead of 0.385-0.730 s plain, with the window beside the
/// whole check; beside a bare Raylib-cs window's 0.155-0.209 s.
/// </para>
/// <para>
/// To take it out: delete this file; <c>RunWindowed</c> then calls <c>Start()</c> before <c>window.Open()</c>
/// (StartBench and its <c>--paced</c> likewise), and <c>WindowHost.OpenWindow</c> may fold back into <c>Open</c>.
/// </para>
/// </summary>
public sealed partial class Host
{
    /// <summary>
    /// <see cref="Start()"/> with <paramref name="alongside"/> (opening the window) run on this thread while the
    /// assets and the first scene are checked on another; the first scene is loaded here, after both, and the other
    /// scenes are checked in the frames that follow. Either one's failure is thrown once both are done, the window's
    /// first.
    /// </summary>
    public void Start(Action alongside)
    {
        ExceptionDispatchInfo? failed = null;
        // the content's checks, not its first load: a physics world sizes the lists of the thread that makes it
        var check = new Thread(() =>
        {
            try
            {
                // the content's code talks to this engine on this thread too
                using var scope = Engine.Enter();
                Check();
            }
            catch (Exception ex) { failed = ExceptionDispatchInfo.Capture(ex); }
        }, maxStackSize: 8 << 20)
        { Name = "content check" };
        check.Start();
        try
        {
            alongside();
        }
        finally
        {
            check.Join();
        }
        failed?.Throw();
        LoadFirst();
        if (_check!.Left == 0) LogChecked();
        else Engine.AddSystem(new CheckInFrames(this));
    }

    /// <summary>The scenes left by the start's check: one at the start of each frame, all left before a scene load.</summary>
    private sealed class CheckInFrames(Host host) : EngineSystem
    {
        private bool _done;

        // after every other system's drawing: a load asked for in this frame is still pending
        public override int Order => int.MaxValue;

        protected override void BeginFrame() => Step(all: false);

        protected override void Render()
        {
            if (host.Engine.Scenes.HasPendingLoad) Step(all: true);
        }

        private void Step(bool all)
        {
            if (_done) return;
            try
            {
                if (all) host._check!.Finish();
                else host._check!.Next();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // as a broken file at start-up: its line, in the game log and once on standard error, and exit 1
                _done = true;
                var line = FirstLine(ex);
                host.LogToFile(line);
                host.FailedLoad ??= line;
                host.Engine.Quit();
                return;
            }
            if (host._check.Left > 0) return;
            _done = true;
            host.LogChecked();
        }
    }
}
