namespace Luggage.Tests;

/// <summary>The sandbox scene headless: its belt carries four cases into the gate, which logs each entry once.</summary>
public class SandboxPhysicsRunTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("luggage-sandbox-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    // the game's Content with the samples' beside it, as the test's build output holds them
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "Content");

    [Fact]
    public void TheBeltCarriesEveryCaseIntoTheGateOnce()
    {
        var stderr = new StringWriter();
        var code = Host.Run(["--scene", "Sandbox", "--seconds", "10", "--content", ContentDir, "--headless", "--data-dir", _dataDir], stderr);

        Assert.Equal(0, code);
        var entries = GameLogFile.Lines(_dataDir).Where(l => l.Contains("entered 'Gate'")).ToArray();
        // the front case arrives first; nothing else (belt, floor) ever enters
        Assert.Equal(
        [
            "[INFO] Sandbox: 'Case 4' entered 'Gate' (1)",
            "[INFO] Sandbox: 'Case 3' entered 'Gate' (2)",
            "[INFO] Sandbox: 'Case 2' entered 'Gate' (3)",
            "[INFO] Sandbox: 'Case 1' entered 'Gate' (4)",
        ], entries);
    }
}
