using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Tarmac;

namespace Luggage;

/// <summary>
/// The window's start: the window and its GL context open on the main thread while the assets and the first scene
/// are checked on another (the first scene is loaded on the main thread, after both). The whole check runs again
/// beside the first frames, in an engine of its own on another thread; a broken file ends the run as at start-up
/// (its line, exit 1), in the first frames instead of before the window shows, and never after a scene load.
/// <para>
/// Buys: the cold start to the first frame shown (StartBench, 3 runs interleaved with main's build, load average
/// 13-17) 0.193-0.264 s instead of 0.214-0.322 s as shipped, 0.219-0.294 s instead of 0.283-0.479 s plain (with the
/// font read ahead and the blocking collector; a bare Raylib-cs window 0.135-0.182 s). The whole check beside the
/// window took 0.285-0.452 s as shipped; the window and the whole check one after the other 0.324-0.461 s. Costs the
/// splash's frame that builds the first level ahead (it now reads the level's templates): 20-27 ms instead of 13-24.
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
    /// assets and the first scene are checked on another; the first scene is loaded here, after both, and the rest
    /// of the content is checked beside the frames that follow. Either one's failure is thrown once both are done,
    /// the window's first.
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
        else Engine.AddSystem(new CheckBeside(this));
    }

    /// <summary>
    /// The whole check, in an engine of its own on another thread, while the first frames run; its outcome is taken
    /// at the start of the first frame after it ended, or waited for before a scene load.
    /// </summary>
    private sealed class CheckBeside : EngineSystem
    {
        private readonly Host _host;
        private readonly Thread _thread;
        private readonly ConcurrentQueue<(LogLevel Level, string Line)> _lines = new();
        private (int Scenes, int Templates, int Assets) _counts;
        private Exception? _failed;
        private bool _done;

        public CheckBeside(Host host)
        {
            _host = host;
            var (root, extra, seed) = (host.Content.Root, host._checkExtra, host.Engine.Random.Seed);
            _thread = new Thread(() =>
            {
                try
                {
                    // nothing of it runs and nothing of it stays; its warnings join the game's log on the main thread
                    using var checker = new Engine(new EngineOptions { Seed = seed, LogSinks = [new Lines(_lines)] });
                    foreach (var asm in ContentAssemblies.All) checker.Content.Register(asm);
                    _counts = new ContentStore(checker, root).Mount().CheckAll(extra);
                }
                catch (Exception ex) { _failed = ex; }
            }, maxStackSize: 8 << 20)
            { Name = "content check beside", IsBackground = true };
            _thread.Start();
        }

        // after every other system's drawing: a load asked for in this frame is still pending
        public override int Order => int.MaxValue;

        protected override void BeginFrame()
        {
            if (!_done && !_thread.IsAlive) Finish();
        }

        protected override void Render()
        {
            if (_done || !_host.Engine.Scenes.HasPendingLoad) return;
            _thread.Join();
            Finish();
        }

        private void Finish()
        {
            _done = true;
            while (_lines.TryDequeue(out var l)) _host.Engine.Log.Write(l.Level, l.Line);
            if (_failed is { } ex)
            {
                if (ex is OutOfMemoryException) ExceptionDispatchInfo.Throw(ex);
                // as a broken file at start-up: its line, in the game log and once on standard error, and exit 1
                var line = FirstLine(ex);
                _host.LogToFile(line);
                _host.FailedLoad ??= line;
                _host.Engine.Quit();
                return;
            }
            var (scenes, templates, assets) = _counts;
            _host.Engine.Log.Info($"Content checked: {scenes} scenes, {templates} templates, {assets} assets.");
        }

        private sealed class Lines(ConcurrentQueue<(LogLevel, string)> lines) : ILogSink
        {
            public void Write(LogLevel level, string message)
            {
                if (level >= LogLevel.Warning) lines.Enqueue((level, message));
            }
        }
    }
}
