namespace Boonjar.Scene;

/// <summary>
/// What sprites.json must hold: a list of pictures, each with a unique name, a plain PNG file name
/// in the list's own folder, a whole pixel size and, where given, a body, pivot, slices and mipmap
/// levels that fit it.
/// </summary>
internal static class SpriteManifestRules
{
    /// <summary>The largest texture side a desktop graphics card is sure to take.</summary>
    public const int MaxSide = 16384;

    public static void Check(SpriteManifest m, DataCheck c)
    {
        var list = c.Present(m.sprites, "sprites");
        if (list.Count == 0)
            throw c.Fault("sprites", "is empty; it must list the game's pictures");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            string at = $"sprites[{i}]";
            var s = c.Present(list[i], at);
            string name = c.Name(s.name, at + ".name");
            if (!names.Add(name))
                throw c.Fault(at + ".name", $"is {DataCheck.Quote(name)}, which is listed twice");
            CheckFile(c.Present(s.file, at + ".file"), at + ".file", c);
            c.Whole(s.width, at + ".width", 1, MaxSide);
            c.Whole(s.height, at + ".height", 1, MaxSide);
            if (s.bodyRadiusPx is float r)
                c.Number(r, at + ".bodyRadiusPx", 0f, Math.Max(s.width, s.height), aboveMin: true);
            if (s.pivotX is float px)
                c.Number(px, at + ".pivotX", 0f, 1f);
            if (s.pivotY is float py)
                c.Number(py, at + ".pivotY", 0f, 1f);
            if (s.slice != null)
                CheckSlice(s.slice, s.width, s.height, at + ".slice", c);
            if (s.mipmaps is int levels)
                c.Whole(levels, at + ".mipmaps", 1, MipLevels(s.width, s.height));
        }
    }

    /// <summary>The levels from the picture down to one pixel.</summary>
    public static int MipLevels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side /= 2) levels++;
        return levels;
    }

    // A plain name: the list cannot send the game to read pictures outside its folder.
    private static void CheckFile(string file, string at, DataCheck c)
    {
        if (file.Length == 0 || file.Length > 128 || file.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || file.StartsWith('.')
            || !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || file.Any(char.IsControl))
            throw c.Fault(at, $"is {DataCheck.Quote(file)}; it must be a plain file name ending in .png");
    }

    private static void CheckSlice(int[] slice, int width, int height, string at, DataCheck c)
    {
        if (slice.Length != 4)
            throw c.Fault(at, $"holds {slice.Length} numbers; it must hold 4 (left, top, right, bottom)");
        for (int i = 0; i < 4; i++)
            c.Whole(slice[i], $"{at}[{i}]", 0, MaxSide);
        if (slice[0] + slice[2] > width)
            throw c.Fault(at, $"has left and right borders of {slice[0]} + {slice[2]} pixels, wider than the picture ({width})");
        if (slice[1] + slice[3] > height)
            throw c.Fault(at, $"has top and bottom borders of {slice[1]} + {slice[3]} pixels, taller than the picture ({height})");
    }
}
