/*
 * Checks how a `ModuleRegistry` starts its modules and what the `Instance` of a module class
 * returns before, during and after that. Each test makes named probe modules, bootstraps a
 * registry listing them, and compares `InitTrace.Calls` with the order expected. Modules start one
 * by one in list order, and the first failure ends the run while the modules before it stay
 * registered. Registrations and the trace belong to the engine in `_t`.
 */
using Quillfen.Orvane.Common.Core;
using Quillfen.Orvane.Common.ModuleManagement;

namespace Quillfen.Orvane.Common.Tests.ModuleManagement;

public class ModuleRegistryTests : IDisposable
{
    private readonly TestEngine _t = new();

    /// <summary>
    /// `InitTrace.Calls` is looked up in the current engine, so this works only because the field
    /// initialiser has already created `_t`.
    /// </summary>
    public ModuleRegistryTests() => InitTrace.Calls.Clear();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The trace entries have the form "Class:name", so a name of its own lets a test tell two
    /// modules of one class apart.
    /// </summary>
    private T Named<T>(string name) where T : Module, new()
    {
        var module = _t.Make<T>();
        module.Name = name;
        return module;
    }

    [Fact]
    public void MessagesNameTheModuleClass()
    {
        Assert.Equal("FirstModule", FirstModule.FormattedTypeName);
        Assert.Equal(
            "No instances of FirstModule is registered! Make sure you have an instance registered on the ModuleRegistry.",
            FirstModule.NoInstanceExceptionMessage);
        Assert.Equal(
            "An instance of FirstModule was already registered! Make sure you have only one of it registered on the ModuleRegistry.",
            FirstModule.MultipleInstanceExceptionMessage);
    }

    [Fact]
    public void ModulesAreInitialisedInRegistryOrderAndReachableThroughInstance()
    {
        var second = Named<SecondModule>("s");
        var first = Named<FirstModule>("f");
        // The list puts `second` before `first`, so the expected trace follows the registry and
        // not the class names.
        _t.Register(second, first);

        Assert.Equal(["SecondModule:s", "FirstModule:f"], InitTrace.Calls);
        Assert.Same(first, FirstModule.Instance);
        Assert.Same(second, SecondModule.Instance);
        // The module read `Instance` inside its own `InitDerived`, so registration has to come
        // before that call.
        Assert.Same(first, first.SeenInsideInit);
    }

    [Fact]
    public void EmptyRegistryInitialisesNothing()
    {
        // No arguments means an empty module list, which is allowed; only the later read of
        // `Instance` fails.
        _t.Register();
        Assert.Empty(InitTrace.Calls);
        var ex = Assert.Throws<OrvaneCommonException>(() => FirstModule.Instance);
        Assert.Equal(FirstModule.NoInstanceExceptionMessage, ex.Message);
    }

    [Fact]
    public void SecondModuleOfAClassStopsStartUpAndLaterModulesStayUninitialised()
    {
        var a = Named<FirstModule>("a");
        var b = Named<FirstModule>("b");
        var c = Named<SecondModule>("c");

        // `a` registers and runs, `b` finds the class taken and throws, and `c` is never reached,
        // which is why reading `SecondModule.Instance` fails below.
        var ex = Assert.Throws<OrvaneCommonException>(() => _t.Register(a, b, c));

        Assert.Equal(FirstModule.MultipleInstanceExceptionMessage, ex.Message);
        Assert.Equal(["FirstModule:a"], InitTrace.Calls);
        Assert.Same(a, FirstModule.Instance);
        var missing = Assert.Throws<OrvaneCommonException>(() => SecondModule.Instance);
        Assert.Equal(SecondModule.NoInstanceExceptionMessage, missing.Message);
    }

    [Fact]
    public void TheSameAssetListedTwiceFailsLikeTwoAssets()
    {
        var a = Named<FirstModule>("a");
        // An asset that is already registered is refused as well; there is no exception for
        // meeting the same object again.
        var ex = Assert.Throws<OrvaneCommonException>(() => _t.Register(a, a));
        Assert.Equal(FirstModule.MultipleInstanceExceptionMessage, ex.Message);
        Assert.Equal(["FirstModule:a"], InitTrace.Calls);
    }

    [Fact]
    public void AFailingOwnInitialisationLeavesTheModuleRegisteredAndStopsTheRest()
    {
        var throwing = Named<ThrowingModule>("t");
        var after = Named<SecondModule>("after");

        var ex = Assert.Throws<InvalidOperationException>(() => _t.Register(throwing, after));

        // The module's own exception arrives unwrapped, with its type and message intact.
        Assert.Equal("own initialisation failed", ex.Message);
        // Registration is not rolled back when `InitDerived` throws, so the failed module stays
        // reachable.
        Assert.Same(throwing, ThrowingModule.Instance);
        Assert.Empty(InitTrace.Calls);
    }

    [Fact]
    public void DestroyedRegisteredModuleMakesTheClassUnregisteredUntilAnotherIsInitialised()
    {
        var old = Named<FirstModule>("old");
        _t.Register(old);
        // Destroying the asset ends its registration; otherwise the replacement below would be
        // refused as a second instance.
        _t.Engine.DestroyNow(old);

        Assert.Throws<OrvaneCommonException>(() => FirstModule.Instance);

        var replacement = Named<FirstModule>("new");
        _t.Register(replacement);
        Assert.Same(replacement, FirstModule.Instance);
    }

    [Fact]
    public void ClassesWithTheSameSimpleNameHaveSeparateRegistrationsAndIdenticalTexts()
    {
        var alpha = Named<Alpha.SameName>("alpha");
        var beta = Named<Beta.SameName>("beta");
        _t.Register(alpha, beta);

        Assert.Same(alpha, Alpha.SameName.Instance);
        Assert.Same(beta, Beta.SameName.Instance);
        // The texts use the simple class name without its namespace, so they are equal although
        // the registrations are separate.
        Assert.Equal(Alpha.SameName.NoInstanceExceptionMessage, Beta.SameName.NoInstanceExceptionMessage);
        Assert.Equal(Alpha.SameName.MultipleInstanceExceptionMessage, Beta.SameName.MultipleInstanceExceptionMessage);
    }

    [Fact]
    public void MultiInstanceModulesRunTheirInitialisationForEveryEntry()
    {
        _t.Register(Named<RepeatableModule>("one"), Named<RepeatableModule>("two"));
        // Two modules of one class both run here, where a singleton class would throw at the
        // second.
        Assert.Equal(["RepeatableModule:one", "RepeatableModule:two"], InitTrace.Calls);
    }

    [Fact]
    public void AnEmptyEntryStopsStartUpWithAMessageNamingIt()
    {
        var first = Named<FirstModule>("f");
        // Built by hand because `Register` takes modules that are not null, while this list needs
        // a gap.
        var registry = _t.Make<ModuleRegistry>(("modules", new Module?[] { first, null, Named<SecondModule>("s") }));

        var ex = Assert.Throws<OrvaneCommonException>(registry.Bootstrap);

        // The index counts from zero: in f, null, s the gap is entry 1. Since f has already run,
        // entries are checked as the walk reaches them and not beforehand.
        Assert.Equal("Entry 1 of the ModuleRegistry's modules is empty! Make sure every entry names a module asset.", ex.Message);
        Assert.Equal(["FirstModule:f"], InitTrace.Calls);
    }
}
