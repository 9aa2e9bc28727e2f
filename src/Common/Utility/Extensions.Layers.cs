using Tarmac;

namespace Quillfen.Orvane.Common.Utility;

public static partial class Extensions
{
    /// <summary>True when layer <paramref name="rawLayer"/> (taken modulo 32) is in the mask.</summary>
    public static bool ContainsLayerRaw(this LayerMask layerMask, int rawLayer) =>
        (layerMask.Value & (1 << rawLayer)) != 0;

    /// <summary>True when every bit of <paramref name="shiftedLayer"/> is in the mask; 0 is always contained.</summary>
    public static bool ContainsLayerShifted(this LayerMask layerMask, int shiftedLayer) =>
        (layerMask.Value & shiftedLayer) == shiftedLayer;
}
