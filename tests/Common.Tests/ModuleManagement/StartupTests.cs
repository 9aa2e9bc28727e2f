/*
 * Checks that the start-up hook finds the one `ModuleRegistry` among the resources and initialises
 * its modules on the first scene load, before scene components are created. The constructor
 * installs the hook, a test places registries in the resources, and `Load` sets everything off.
 * `InitTrace` records the modules' side and `ReadsModuleOnAwake.Seen` the components' side. The
 * last test calls the lookup, `Utils.LoadSingleResource`, directly.
 */
using Quillfen.Orvane.Common.Core;
using Quillfen.Orvane.Common.ModuleManagement;
using Quillfen.Orvane.Common.Utility;
using Tarmac;

namespace Quillfen.Orvane.Common.Tests.ModuleManagement;

/// <summary>Reads a module in its creation step, as scene components may; what it saw is the engine's.</summary>
public sealed class ReadsModuleOnAwake : Component
{
    public static List<string> Seen => Engine.Current.Local<Book>().Seen;

    /// <summary>
    /// `Instance` throws while the class is unregistered, so this succeeds only if start-up ran
    /// before the component was created.
    /// </summary>
    protected override void OnCreate() => Seen.Add(FirstModule.Instance.Name);

    private sealed class Book
    {
        public readonly List<string> Seen = [];
    }
}

public class StartupTests : IDisposable
{
    private const string NoRegistry =
        "No instances of ModuleRegistry found! Make sure an instance exists under the root of a Resources folder.";

    private const string TwoRegistries =
        "Multiple instances of ModuleRegistry found! Make sure there is only one instance under the roots of all Resources folders combined.";

    private readonly TestEngine _t = new();

    public StartupTests()
    {
        InitTrace.Calls.Clear();
        ReadsModuleOnAwake.Seen.Clear();
        // Has to come before a test's first `Load`, because that load is what runs the hook.
        _t.InstallStartupHook();
    }

    public void Dispose() => _t.Dispose();

    private static void SceneWithReader(SceneBuilder b) => b.CreateObject("Reader").AddComponent<ReadsModuleOnAwake>();

    [Fact]
    public void FirstSceneLoadInitialisesTheRegistryBeforeAnyCreationStepRunsAndOnlyOnce()
    {
        var module = _t.Make<FirstModule>();
        module.Name = "configured";
        _t.AddRegistry(module);

        _t.Load("First", SceneWithReader);
        _t.Load("Second", SceneWithReader);

        Assert.Equal(["FirstModule:configured"], InitTrace.Calls);
        // Two scenes with one reader each give two reads, while the trace above holds one
        // initialisation: the second load did not start the modules again.
        Assert.Equal(["configured", "configured"], ReadsModuleOnAwake.Seen);
    }

    [Theory]
    [InlineData(0, NoRegistry)]
    [InlineData(2, TwoRegistries)]
    public void MissingOrDuplicatedRegistryStopsStartUpBeforeAnyModuleOrComponentRuns(int registries, string message)
    {
        // With 0 the loop adds nothing; with 2 it adds "Copy0/ModuleRegistry" and
        // "Copy1/ModuleRegistry", which the root lookup counts together.
        for (var i = 0; i < registries; i++)
        {
            var registry = _t.Make<ModuleRegistry>(("modules", new Module[] { _t.Make<SecondModule>() }));
            _t.Engine.Resources.Add($"Copy{i}/ModuleRegistry", registry);
        }

        var ex = Assert.Throws<OrvaneCommonException>(() => _t.Load("First", SceneWithReader));

        Assert.Equal(message, ex.Message);
        Assert.Empty(InitTrace.Calls);
        // The failure comes before the scene's components are created, so the reader never gets to
        // ask for its module.
        Assert.Empty(ReadsModuleOnAwake.Seen);
    }

    [Fact]
    public void LoadSingleResourceLooksOnlyUnderThePathAndIgnoresOtherTypesAndDestroyedAssets()
    {
        var wanted = _t.Make<ModuleRegistry>();
        var gone = _t.Make<ModuleRegistry>();
        _t.Engine.Resources.Add("Config/ModuleRegistry", wanted);
        _t.Engine.Resources.Add("Config/Old", gone);
        _t.Engine.Resources.Add("Config/Other", _t.Make<FirstModule>());
        _t.Engine.Resources.Add("Elsewhere/ModuleRegistry", _t.Make<ModuleRegistry>());
        // Of the three entries under "Config", one is now destroyed and one has another type,
        // which leaves `wanted` as the single match. The registry under "Elsewhere" would make it
        // two if the path were ignored.
        _t.Engine.DestroyNow(gone);

        Assert.Same(wanted, Utils.LoadSingleResource<ModuleRegistry>("Config"));
        var ex = Assert.Throws<OrvaneCommonException>(() => Utils.LoadSingleResource<SecondModule>("Config"));
        Assert.Equal("No instances of SecondModule found! Make sure an instance exists under the root of a Resources folder.", ex.Message);
    }
}
