/*
 * Plays four headless runs one after another, then the same four on parallel threads, and compares
 * the hashes. State shared between engines would show up as a hash that differs from the run's
 * solo one.
 */
namespace Luggage.Tests;

/// <summary>Whole games at once in one process, each on a thread of its own: every engine keeps its run to itself.</summary>
public class ParallelRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("luggage-parallel-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The first and third share seed 11 and differ only in autoplay.
    /// </summary>
    private static readonly string[][] Runs =
    [
        ["--autoplay", "--seed", "11"],
        ["--autoplay", "--seed", "3", "--scene", "Level3"],
        ["--seed", "11"],
        ["--autoplay", "--seed", "5", "--scene", "Level5"],
    ];

    private string Hash(int run, string pass)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Pass and index name the folder, such as "alone0" and "together0", so no run reads what
        // another stored.
        string[] args = ["--headless", "--seconds", "60", "--hash", "--data-dir", Path.Combine(_dir, $"{pass}{run}"), .. Runs[run]];
        var code = Host.Run(args, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return stdout.ToString().Trim();
    }

    [Fact]
    public void GamesRunAtOnceOnSeveralThreadsEndInTheStatesTheyReachOneAtATime()
    {
        var alone = Enumerable.Range(0, Runs.Length).Select(i => Hash(i, "alone")).ToArray();
        Assert.Equal(Runs.Length, alone.Distinct().Count()); // the runs really differ

        var together = new string?[Runs.Length];
        var failed = new Exception?[Runs.Length];
        var threads = Enumerable.Range(0, Runs.Length).Select(i => new Thread(() =>
        {
            // An exception escaping a thread would end the test process, so it is kept for the
            // main thread.
            try { together[i] = Hash(i, "together"); }
            catch (Exception ex) { failed[i] = ex; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        // Checked before the hashes, since a failed run leaves only null there.
        Assert.All(failed, f => Assert.Null(f));
        Assert.Equal(alone, together);
    }
}
