namespace Quarrow.Game.UI.Framework;

/// <summary>A list shown a page at a time (the player's stages, the file chooser, the kept replays): where a turn lands, and the page line's numbers.</summary>
public static class Paging
{
    /// <summary>The first entry after turning <paramref name="pages"/> pages from <paramref name="first"/>, kept to a page that shows entries.</summary>
    public static int Turn(int first, int pages, int count, int perPage) =>
        Math.Clamp(first + (pages * perPage), 0, Math.Max(0, (count - 1) / perPage * perPage));

    /// <summary>The pages of <paramref name="count"/> entries: at least one, the empty page.</summary>
    public static int Pages(int count, int perPage) => Math.Max(1, (count + perPage - 1) / perPage);

    /// <summary>The page, counted from one, whose first entry is <paramref name="first"/>.</summary>
    public static int Page(int first, int perPage) => (first / perPage) + 1;
}
