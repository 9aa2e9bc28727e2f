using System.Text;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Extensions
{
    private const string GenericArityMark = "`";

    /// <summary>Simple name of a type; generic types as Name&lt;Arg1, Arg2&gt;, recursively.</summary>
    public static string GetFormattedName(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var builder = new StringBuilder(type.Name.Before(GenericArityMark));
        builder.Append('<');
        var arguments = type.GetGenericArguments();
        for (var i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }

            builder.Append(arguments[i].GetFormattedName());
        }

        return builder.Append('>').ToString();
    }

    /// <summary>The part of <paramref name="text"/> before the first occurrence of <paramref name="phrase"/>, or the whole text.</summary>
    public static string Before(this string text, string phrase)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(phrase);
        var index = text.IndexOf(phrase, StringComparison.Ordinal);
        return index < 0 ? text : text[..index];
    }
}

public static partial class Utils
{
    public static string GetFormattedName<T>() => typeof(T).GetFormattedName();
}
