using Quillfen.Orvane.Common.Core;
using Tarmac;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Utils
{
    /// <summary>The one asset of type <typeparamref name="T"/> under <paramref name="path"/> of the resource folders ("" = all of them).</summary>
    public static T LoadSingleResource<T>(string path) where T : Asset
    {
        var found = Resources.LoadAll<T>(path);
        var name = GetFormattedName<T>();
        return found.Length switch
        {
            1 => found[0],
            0 => throw new OrvaneCommonException(
                "No instances of " + name + " found! Make sure an instance exists under the root of a Resources folder."),
            _ => throw new OrvaneCommonException(
                "Multiple instances of " + name + " found! Make sure there is only one instance under the roots of all Resources folders combined."),
        };
    }
}
