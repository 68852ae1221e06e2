namespace Kickabout.Engine;

/// <summary>
/// The order of the opaque draws. Lit first, then unlit; within each, the big shells (ground, stands)
/// smallest first, then things of ordinary size near to far, so that among those hidden pixels fail the
/// depth test before they are shaded.
///
/// The shells go first for the software rasteriser: it sets up every triangle on the drawing thread
/// and starts shading a batch only when the batch is flushed, so the renderer flushes once the shells
/// are in. Their few triangles cover most of the screen, and its threads shade them while the
/// characters' many triangles are set up (a fifth off the heaviest frames here). A shell's pixels
/// behind a character are then shaded for nothing, but characters cover little of the screen: that
/// measured no slower.
/// </summary>
internal static class DrawOrder
{
    /// <summary>Sort key: smaller goes first.</summary>
    public static double Key(bool lit, bool big, float size, float dist) =>
        (lit ? 0.0 : 4e6) + (big ? MathF.Min(size, 1e6f) - 2e6 : MathF.Min(dist, 1e6f));

    /// <summary>
    /// Sorts the first count items by their keys (which it changes). Equal keys keep the order the items
    /// came in: a renderer's parts share a key, and parts that coincide (hair on a head in a coarse copy)
    /// must not swap from one frame to the next.
    /// </summary>
    public static void Sort<T>(double[] keys, T[] items, int count)
    {
        // 0.1 micrometre a place: far below any distance that matters, far above the keys' precision.
        for (int i = 0; i < count; i++) keys[i] += i * 1e-7;
        Array.Sort(keys, items, 0, count);
    }
}
