using System.Runtime.ExceptionServices;

namespace Luggage;

/// <summary>
/// The window and its GL context open on the main thread while the content is checked on another (the first scene
/// is still loaded on the main thread, after both): the two took about as long as each other, one after the other.
/// <para>
/// Buys: the cold start to the first frame shown (StartBench, 4 runs side by side, load average 19-30) 0.285-0.452 s
/// instead of 0.324-0.461 s as shipped, 0.314-0.526 s instead of 0.385-0.730 s plain; beside a bare Raylib-cs
/// window's 0.155-0.209 s.
/// </para>
/// <para>
/// To take it out: delete this file; <c>RunWindowed</c> then calls <c>Start()</c> before <c>window.Open()</c>
/// (StartBench and its <c>--paced</c> likewise), and <c>WindowHost.OpenWindow</c> may fold back into <c>Open</c>.
/// </para>
/// </summary>
public sealed partial class Host
{
    /// <summary>
    /// <see cref="Start()"/> with <paramref name="alongside"/> (opening the window) run on this thread while the content
    /// is checked on another; the first scene is loaded here, after both. Either one's failure is thrown once both
    /// are done, the window's first.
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
    }
}
