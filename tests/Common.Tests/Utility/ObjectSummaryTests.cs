/*
 * Pins the exact text ToObjectSummaryString builds: one "Name: value" line per listed member, each
 * ended by a newline. The nested types are sample inputs with different mixes of members,
 * Summaries pairs instances of them with the expected text, and the single theory compares the
 * two.
 */
using Quillfen.Orvane.Common.Utility;

namespace Quillfen.Orvane.Common.Tests.Utility;

public class ObjectSummaryTests
{
    public struct CompletedRecord
    {
        public string? LevelName;
        public int LevelIndex;
        public bool IsSuccess;
        public int Score;
    }

    public sealed record PropertiesRecord(string LevelName, int LevelIndex, bool IsRestart);

    public class Mixed
    {
        public int Field = 1;
        private int _hidden = 9;
        public static int Shared = 5;

        /// <summary>
        /// Yields 2 + 9 - 9 = 2, the value in the Derived row. The private field, the static field,
        /// the indexer and the set-only property must leave no line there.
        /// </summary>
        public int Property => 2 + _hidden - 9;
        public int this[int i] => i;
        public int WriteOnly { set { } }
    }

    public sealed class Derived : Mixed
    {
        public string Own = "own";
        public string OwnProperty => "p";
    }

    /// <summary>
    /// With nothing to list, the summary is an empty string, the same as for null.
    /// </summary>
    public readonly record struct NoMembers;

    public static TheoryData<object?, string> Summaries => new()
    {
        {
            new CompletedRecord { LevelName = "Level_2", LevelIndex = -3, IsSuccess = true, Score = 12 },
            "LevelName: Level_2\nLevelIndex: -3\nIsSuccess: True\nScore: 12\n"
        },
        { new CompletedRecord(), "LevelName: \nLevelIndex: 0\nIsSuccess: False\nScore: 0\n" },
        { new PropertiesRecord("Level_3", 3, false), "LevelName: Level_3\nLevelIndex: 3\nIsRestart: False\n" },
        // properties first, then fields; base members before the derived type's own
        { new Derived(), "Property: 2\nOwnProperty: p\nField: 1\nOwn: own\n" },
        { new NoMembers(), "" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void ListsPublicPropertiesThenPublicFieldsInDeclarationOrder(object? value, string expected)
    {
        Assert.Equal(expected, value.ToObjectSummaryString());
    }
}
