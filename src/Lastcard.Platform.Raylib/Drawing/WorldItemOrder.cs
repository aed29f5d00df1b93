namespace Lastcard.Platform.Raylib.Drawing;

/// <summary>
/// Painter's order: farthest first, then the sort order (higher later), then the order found in the tree.
/// With depth sorting off the sort order leads and depth only breaks ties.
/// </summary>
internal sealed class WorldItemOrder : IComparer<WorldItem>
{
    public static readonly WorldItemOrder ByDepth = new(depthFirst: true);
    public static readonly WorldItemOrder ByOrder = new(depthFirst: false);

    // Cached delegates: sorting through an IComparer would wrap it in a new delegate on every call.
    public static readonly Comparison<WorldItem> ByDepthComparison = ByDepth.Compare;
    public static readonly Comparison<WorldItem> ByOrderComparison = ByOrder.Compare;

    private readonly bool _depthFirst;

    private WorldItemOrder(bool depthFirst)
    {
        _depthFirst = depthFirst;
    }

    public int Compare(WorldItem a, WorldItem b)
    {
        int byDepth = b.Depth.CompareTo(a.Depth);
        int byOrder = a.Order.CompareTo(b.Order);
        int c = _depthFirst ? (byDepth != 0 ? byDepth : byOrder) : (byOrder != 0 ? byOrder : byDepth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
