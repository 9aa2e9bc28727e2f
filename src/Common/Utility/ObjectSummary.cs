/*
 * Turns an object into readable text by reflecting over its public instance properties and fields.
 * ToObjectSummaryString asks the cache for the member list of the object's runtime type, which
 * ListSummaryMembers builds on a miss, then reads and formats each member in that order. The
 * cached arrays are shared between calls and threads, so they must not be modified.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Extensions
{
    // Per-process registry: a type cache, the members a type's summary lists
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> SummaryMembers = new();

    /// <summary>One "Name: value" line per public property, then per public field, in declaration order.</summary>
    public static string ToObjectSummaryString(this object? obj)
    {
        if (obj is null)
        {
            return string.Empty;
        }

        var members = SummaryMembers.GetOrAdd(obj.GetType(), ListSummaryMembers);
        if (members.Length == 0)
        {
            return string.Empty;
        }

        var builder = new StringBuilder();
        foreach (var member in members)
        {
            // A getter that throws ends the whole summary with a TargetInvocationException.
            var value = member switch
            {
                PropertyInfo property => property.GetValue(obj),
                FieldInfo field => field.GetValue(obj),
                _ => null,
            };
            builder.Append(member.Name).Append(": ").Append(FormatSummaryValue(value)).Append('\n');
        }

        return builder.ToString();
    }

    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" on every machine; null becomes empty text.
    /// </summary>
    private static string FormatSummaryValue(object? value) =>
        Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    private static MemberInfo[] ListSummaryMembers(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // Indexers are left out because GetValue is called without index arguments.
        var properties = type.GetProperties(flags)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true })
            .OrderBy(DeclarationOrder)
            .Cast<MemberInfo>();
        var fields = type.GetFields(flags).OrderBy(DeclarationOrder).Cast<MemberInfo>();
        return properties.Concat(fields).ToArray();
    }

    // Base-class members first, then each type's own in metadata (declaration) order.
    private static (int Depth, int Token) DeclarationOrder(MemberInfo member)
    {
        var depth = 0;
        // Counts base types: a class deriving directly from object gets 1, its subclass 2.
        for (var t = member.DeclaringType?.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return (depth, member.MetadataToken);
    }
}
