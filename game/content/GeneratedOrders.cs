using Platform.Rendering;

/// <summary>
/// Orders made from the level number once every hand-described customer has come once: a profile from a small
/// grammar (foot, belly, then with rising difficulty a shoulder and a neck, and a lip), none to three stamps, glaze
/// bands from the paint stage's glazes, and a customer with a look and a name of their own. The level is the only
/// seed, so a level always shows the same order; difficulty rises slowly (more profile changes, more stamps, more and
/// narrower bands). Consecutive levels never share a base glaze or a customer's name.
/// </summary>
public static class GeneratedOrders
{
    /// <summary>Customers' names; each is the localisation key "Customer." + name.</summary>
    public static readonly string[] NAMES =
    [
        "Ada", "Bruno", "Chiara", "Dev", "Elif", "Farid", "Greta", "Hugo", "Ines", "Jonas", "Kemi", "Lars",
        "Mei", "Nico", "Olga", "Pablo", "Quinn", "Rosa", "Sami", "Tomas", "Uma", "Viktor", "Wren", "Yara",
    ];

    /// <summary>Levels over which the difficulty climbs from its easiest to its hardest.</summary>
    public const int DIFFICULTY_LEVELS = 60;

    private const float LOWEST_RADIUS = 0.4f;
    private const float WIDEST_RADIUS = 0.94f;
    private const float BAND_GAP = 0.08f;
    private const float MIN_BAND = 0.1f;
    private const float TOP_BAND_END = 0.76f;
    private const float RIM_MARGIN = 0.04f;

    private static readonly Color[] GLAZES = PaintScene.Glazes.ALL;

    /// <summary>Glazes that read alike at a glance (the dark ones, the light ones, the earthy ones): a band never sits on its own kind.</summary>
    private static int Tone(Color c) => (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) switch
    {
        < 0.3f => 0,
        < 0.62f => 1,
        _ => 2,
    };

    private static readonly Color[] COATS =
    [
        Color.FromRgb(0x3D7EA6), Color.FromRgb(0x7BAE6B), Color.FromRgb(0xD94F8C), Color.FromRgb(0x5BB4B0), Color.FromRgb(0x2F3A6B),
        Color.FromRgb(0xE07A3F), Color.FromRgb(0x8E6BBF), Color.FromRgb(0xC9A227), Color.FromRgb(0xB23A48), Color.FromRgb(0x4F6D3A),
    ];

    private static readonly Color[] SKINS =
    [
        Color.FromRgb(0xF1C7A5), Color.FromRgb(0xE7B08A), Color.FromRgb(0xC98E6A), Color.FromRgb(0x8D5A3B), Color.FromRgb(0xF5D0B5), Color.FromRgb(0x6B4430),
    ];

    private static readonly Color[] HAIRS =
    [
        Color.FromRgb(0x5A3825), Color.FromRgb(0x2E2520), Color.FromRgb(0xC2562F), Color.FromRgb(0xB9B9B9), Color.FromRgb(0xE3C16F), Color.FromRgb(0x1E1A18),
    ];

    private static readonly Color[] ACCENTS =
    [
        Color.FromRgb(0xFFD166), Color.FromRgb(0x9BE564), Color.FromRgb(0xFF8C42), Color.FromRgb(0xF7A1C4), Color.FromRgb(0x6EC6FF), Color.FromRgb(0xC3A6FF),
    ];

    /// <summary>0 for the first generated level, rising to 1 over <see cref="DIFFICULTY_LEVELS"/> levels.</summary>
    public static float Difficulty(int order) => Math.Clamp(order / (float)DIFFICULTY_LEVELS, 0f, 1f);

    /// <summary>
    /// The design of the <paramref name="order"/>-th generated level (0 for the first), after a level whose base glaze
    /// was <paramref name="before"/> when that level was hand-described.
    /// </summary>
    public static PotDesigns.Design Design(int order, Color before)
    {
        var rng = new Rng(order, 1);
        var d = Difficulty(order);
        var size = (ClayCylinder.ClaySize)rng.Next(3);
        var profile = Profile(ref rng, d);
        var stamps = Stamps(ref rng, d, profile);
        var baseIndex = BaseGlazeIndex(order, Array.IndexOf(GLAZES, before));
        var bands = Bands(ref rng, d, size, baseIndex);
        return new PotDesigns.Design("Order " + (order + 1), size, profile, stamps, GLAZES[baseIndex], bands, ACCENTS[rng.Next(ACCENTS.Length)]);
    }

    /// <summary>The record's name of the <paramref name="order"/>-th generated customer: "Customer_" and their name.</summary>
    public static string CustomerName(int order) => "Customer_" + NAMES[Shuffled(order, NAMES.Length, -1, 2)];

    public static CustomerLook Look(int order)
    {
        var rng = new Rng(order, 3);
        T Pick<T>(ref Rng r, T[] from) => from[r.Next(from.Length)];
        var coat = Pick(ref rng, COATS);
        var skin = Pick(ref rng, SKINS);
        var hair = Pick(ref rng, HAIRS);
        var height = 0.9f + 0.2f * rng.NextFloat();
        var body = Pick(ref rng, Enum.GetValues<BodyShape>());
        var clothes = Pick(ref rng, Enum.GetValues<Clothing>());
        // The trim is another coat colour, never the coat's own, so the clothing's second piece reads.
        var trim = COATS[(Array.IndexOf(COATS, coat) + 1 + rng.Next(COATS.Length - 1)) % COATS.Length];
        var hairStyle = Pick(ref rng, Enum.GetValues<HairStyle>());
        // Four in ten wear a hat, and a hat goes on any hair.
        var hat = rng.Next(10) < 4 ? (HatStyle)(1 + rng.Next(3)) : HatStyle.NONE;
        var hatColour = Pick(ref rng, ACCENTS);
        var accessory = rng.Next(10) < 6 ? (Accessory)(1 + rng.Next(4)) : Accessory.NONE;
        return new CustomerLook(coat, skin, hair, height, body, clothes, Color.Lerp(trim, Color.White, 0.35f), hairStyle, hat, hatColour, accessory);
    }

    /// <summary>The whole order of a generated level, built as the hand-described ones are.</summary>
    public static CustomerData Build(int order, Color before)
    {
        var name = CustomerName(order);
        return new CustomerData
        {
            name = name,
            clayData = PotDesigns.Build(Design(order, before)),
            customerTemplate = CustomerCharacter.Template(name, Look(order)),
        };
    }

    private static (float T, float R)[] Profile(ref Rng rng, float d)
    {
        var points = new List<(float T, float R)>();
        var foot = rng.Range(0.5f, 0.8f);
        points.Add((0f, foot));
        var bellyT = rng.Range(0.25f, 0.5f);
        var belly = rng.Range(0.72f, WIDEST_RADIUS);
        points.Add((bellyT, belly));
        var last = (T: bellyT, R: belly);
        // Harder levels add a shoulder and a neck: more changes of direction for the hand to follow.
        if (rng.NextFloat() < 0.35f + 0.65f * d)
        {
            last = (rng.Range(Math.Max(bellyT + 0.2f, 0.55f), 0.78f), rng.Range(0.5f, Math.Min(0.8f, belly - 0.08f)));
            points.Add(last);
        }
        var necked = last.T <= 0.8f && rng.NextFloat() < 0.15f + 0.6f * d;
        if (necked)
        {
            last = (rng.Range(Math.Max(last.T + 0.12f, 0.8f), 0.9f), rng.Range(LOWEST_RADIUS, Math.Min(0.6f, last.R - 0.05f)));
            points.Add(last);
        }
        // A flared lip after a neck, else anything from closed to open.
        var lip = necked ? rng.Range(last.R + 0.06f, Math.Min(last.R + 0.3f, 0.85f)) : rng.Range(0.45f, 0.9f);
        points.Add((1f, Math.Clamp(lip, LOWEST_RADIUS, WIDEST_RADIUS)));
        return [.. points];
    }

    private static Hand.StampTypes[] Stamps(ref Rng rng, float d, (float T, float R)[] profile)
    {
        var most = (int)MathF.Round(1f + 2f * d);
        var count = rng.Next(most + 1);
        // A narrow pot has room round its belly for two at most.
        if (profile.Max(p => p.R) < 0.7f)
            count = Math.Min(count, 2);
        var stamps = new Hand.StampTypes[count];
        for (var i = 0; i < count; i++)
            stamps[i] = (Hand.StampTypes)rng.Next(8);
        return stamps;
    }

    private static PotDesigns.Band[] Bands(ref Rng rng, float d, ClayCylinder.ClaySize size, int baseIndex)
    {
        var count = 1 + (rng.NextFloat() < 0.3f + 0.5f * d ? 1 : 0) + (rng.NextFloat() < 0.6f * d ? 1 : 0);
        var widest = 0.24f - 0.1f * d;
        var bottom = PotDesigns.LowestPaintedShare(size) + BAND_GAP;
        var room = 1f - RIM_MARGIN - bottom;
        var widths = new List<float>();
        for (var i = 0; i < count; i++)
            widths.Add(rng.Range(MIN_BAND, widest));
        // Fewer bands rather than bands too narrow to paint.
        while (widths.Count > 1 && widths.Sum() + (widths.Count - 1) * BAND_GAP > room)
            widths.RemoveAt(widths.Count - 1);
        var slack = Math.Max(0f, room - widths.Sum() - (widths.Count - 1) * BAND_GAP);
        // The spare height goes into the gaps below, between and above the bands in random shares.
        var shares = new float[widths.Count + 1];
        for (var i = 0; i < shares.Length; i++)
            shares[i] = 0.2f + rng.NextFloat();
        var sum = shares.Sum();
        var baseTone = Tone(GLAZES[baseIndex]);
        var colours = Enumerable.Range(0, GLAZES.Length).Where(i => Tone(GLAZES[i]) != baseTone).ToArray();
        var bands = new PotDesigns.Band[widths.Count];
        var cursor = bottom;
        for (var i = 0; i < widths.Count; i++)
        {
            var from = cursor + slack * shares[i] / sum;
            var to = Math.Min(from + widths[i], 1f);
            // A band that ends high on the neck runs on over the lip, where the brush paints it in one sweep; now
            // and then the top band does so anyway.
            if (i == widths.Count - 1 && (to > TOP_BAND_END || rng.NextFloat() < 0.3f))
                to = 1f;
            bands[i] = new PotDesigns.Band(from, to, GLAZES[colours[rng.Next(colours.Length)]]);
            cursor = to + BAND_GAP;
        }
        return bands;
    }

    /// <summary>
    /// The base glaze of an order: blocks of eight levels take the eight glazes in a shuffled order, and where a block
    /// would start with the glaze the level before ended on, its first two trade places.
    /// </summary>
    private static int BaseGlazeIndex(int order, int beforeFirst) => Shuffled(order, GLAZES.Length, beforeFirst, 4);

    private static int Shuffled(int order, int n, int beforeFirst, ulong stream)
    {
        var block = order / n;
        var perm = Permutation(block, n, stream);
        var before = block == 0 ? beforeFirst : Permutation(block - 1, n, stream)[n - 1];
        if (perm[0] == before)
            (perm[0], perm[1]) = (perm[1], perm[0]);
        return perm[order % n];
    }

    private static int[] Permutation(int block, int n, ulong stream)
    {
        var perm = Enumerable.Range(0, n).ToArray();
        var rng = new Rng(block, stream);
        for (var i = n - 1; i > 0; i--)
        {
            var j = rng.Next(i + 1);
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        return perm;
    }

    /// <summary>SplitMix64: the same numbers for the same level on every machine and runtime.</summary>
    private struct Rng(int seed, ulong stream)
    {
        private ulong m_state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ stream * 0xD1B54A32D192ED03UL;

        public ulong NextULong()
        {
            var z = m_state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public int Next(int n) => (int)(NextULong() % (ulong)n);

        public float NextFloat() => (NextULong() >> 40) / (float)(1UL << 24);

        public float Range(float lo, float hi) => hi <= lo ? lo : lo + (hi - lo) * NextFloat();
    }
}
