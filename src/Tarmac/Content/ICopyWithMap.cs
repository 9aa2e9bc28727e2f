namespace Tarmac;

/// <summary>A stored value that holds references and must be re-pointed into a template copy.</summary>
public interface ICopyWithMap
{
    object CopyWithMap(IReadOnlyDictionary<object, object> map);
}
