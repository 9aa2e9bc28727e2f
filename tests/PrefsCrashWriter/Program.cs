// Writes preferences in a tight loop until killed; the crash test kills it at random moments.
// Usage: PrefsCrashWriter PREFS_FILE
using Tarmac;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsCrashWriter PREFS_FILE");
    return 2;
}
using var log = new Logger();
log.AddSink(new ConsoleLogSink(Console.Error));
var prefs = new PrefsStore(args[0], log);
var n = prefs.GetInt("counter");
for (var first = true; ; first = false)
{
    n++;
    prefs.SetInt("counter", n);
    prefs.SetString("mirror", $"v{n} " + new string('x', n % 2000));
    prefs.SetFloat("half", n / 2f);
    if (!first) continue;
    // one whole round is on disk: from here on a kill may land anywhere
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
}
