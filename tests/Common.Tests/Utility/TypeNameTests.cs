/*
 * Checks how types are turned into readable names, by GetFormattedName on a Type and by its
 * generic form on Utils, and how Before cuts a string at a phrase. FormattedNames supplies plain,
 * nested, array, closed generic and open generic types.
 */
using Quillfen.Orvane.Common.EventBus;
using Quillfen.Orvane.Common.ModuleManagement;
using Quillfen.Orvane.Common.Utility;

namespace Quillfen.Orvane.Common.Tests.Utility;

public class TypeNameTests
{
    public sealed class Outer
    {
        public sealed class Inner;
    }

    public readonly record struct LevelLoadedEvent;

    /// <summary>
    /// Names are the runtime's own, so int shows as Int32 and int? as Nullable&lt;Int32&gt;. Nested
    /// types lose their outer type, arguments are formatted recursively, and an open generic shows
    /// its parameter name T.
    /// </summary>
    public static TheoryData<Type, string> FormattedNames => new()
    {
        { typeof(ModuleRegistry), "ModuleRegistry" },
        { typeof(Outer.Inner), "Inner" },
        { typeof(int[]), "Int32[]" },
        { typeof(EventBus<LevelLoadedEvent>), "EventBus<LevelLoadedEvent>" },
        { typeof(Dictionary<string, List<int?>>), "Dictionary<String, List<Nullable<Int32>>>" },
        { typeof(List<>), "List<T>" },
        { typeof(SingletonModule<>), "SingletonModule<T>" },
    };

    [Theory]
    [MemberData(nameof(FormattedNames))]
    public void FormattedNameIsTheSimpleNameWithGenericArgumentsInBrackets(Type type, string expected)
    {
        Assert.Equal(expected, type.GetFormattedName());
    }

    [Fact]
    public void GenericFormOfUtilsFormatsItsTypeArgument()
    {
        Assert.Equal("List<LevelLoadedEvent>", Utils.GetFormattedName<List<LevelLoadedEvent>>());
        Assert.Equal("Inner", Utils.GetFormattedName<Outer.Inner>());
    }

    /// <summary>
    /// A phrase that is not found leaves the text whole. An empty phrase matches at index 0, so
    /// nothing stands before it. Case counts: "b" does not match the B in "aBc".
    /// </summary>
    [Theory]
    [InlineData("List`1", "`", "List")]
    [InlineData("no accent here", "`", "no accent here")]
    [InlineData("anything", "", "")]
    [InlineData("a-b-c", "-", "a")]
    [InlineData("aBc", "b", "aBc")]
    [InlineData("abc", "abcd", "abc")]
    [InlineData("", "x", "")]
    public void BeforeCutsAtTheFirstExactOccurrence(string text, string phrase, string expected)
    {
        Assert.Equal(expected, text.Before(phrase));
    }
}
