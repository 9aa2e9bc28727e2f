/*
 * Supplies probe modules for the module tests, which record in `InitTrace` that their
 * `InitDerived` ran, or throw from it. A registry's Bootstrap drives them, and the tests then read
 * the trace in the order the entries were added.
 */
using Quillfen.Orvane.Common.ModuleManagement;

namespace Quillfen.Orvane.Common.Tests.ModuleManagement
{
    /// <summary>Order in which probe modules ran their own initialisation, in the current engine.</summary>
    public static class InitTrace
    {
        /// <summary>
        /// Fetches the list from the current engine on each access, so a new engine starts with an
        /// empty trace and an engine must be current when it is read.
        /// </summary>
        public static List<string> Calls => Tarmac.Engine.Current.Local<Book>().Calls;

        private sealed class Book
        {
            public readonly List<string> Calls = [];
        }
    }

    public sealed class FirstModule : SingletonModule<FirstModule>
    {
        public FirstModule? SeenInsideInit { get; private set; }

        protected override void InitDerived()
        {
            InitTrace.Calls.Add($"{nameof(FirstModule)}:{Name}");
            // Reading `Instance` here would throw if the module were registered only after this
            // method; the kept value lets a test check that it is this very object.
            SeenInsideInit = Instance;
        }
    }

    public sealed class SecondModule : SingletonModule<SecondModule>
    {
        protected override void InitDerived() => InitTrace.Calls.Add($"{nameof(SecondModule)}:{Name}");
    }

    public sealed class ThrowingModule : SingletonModule<ThrowingModule>
    {
        /// <summary>
        /// Throws before writing any trace entry, so an empty trace means that no later module ran
        /// either.
        /// </summary>
        protected override void InitDerived() => throw new InvalidOperationException("own initialisation failed");
    }

    public sealed class RepeatableModule : MultiInstanceModule<RepeatableModule>
    {
        protected override void InitDerived() => InitTrace.Calls.Add($"{nameof(RepeatableModule)}:{Name}");
    }
}

namespace Quillfen.Orvane.Common.Tests.ModuleManagement.Alpha
{
    /// <summary>
    /// Shares its simple name with the class in the `Beta` namespace, to show that registrations
    /// follow the type and not its name.
    /// </summary>
    public sealed class SameName : SingletonModule<SameName>;
}

namespace Quillfen.Orvane.Common.Tests.ModuleManagement.Beta
{
    public sealed class SameName : SingletonModule<SameName>;
}
