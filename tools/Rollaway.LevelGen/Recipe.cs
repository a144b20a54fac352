using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollaway.LevelGen;

/// <summary>A course recipe (content/courses/NAME.json): a few settings and the segments in order.</summary>
public sealed class Recipe
{
    /// <summary>"Lvl7" for classic course 7, "bonus_lvl2" for bonus course 2.</summary>
    public string Name = "";
    public string Title = "";
    public int Seed;
    /// <summary>Track width at the start (units); segments may change it.</summary>
    public float Width = 9;
    /// <summary>Side wall height (0 = open edges); segments may change it.</summary>
    public float Walls = 1;
    /// <summary>Speed the bot aims for (units/s).</summary>
    public float Cruise = 12;
    /// <summary>Path distance between automatic checkpoints.</summary>
    public float CheckpointEvery = 70;
    /// <summary>Track colours by name, used in turn per segment.</summary>
    public string[] Palette = ["coral", "turquoise", "sunflower", "violet"];
    /// <summary>How many scenery props the mid and ultra detail pieces carry.</summary>
    public int Mid = 14, Ultra = 24;
    public List<Segment> Segments = new();

    public bool IsBonus => Name.StartsWith("bonus_lvl", StringComparison.Ordinal);

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static Recipe Load(string file)
    {
        try
        {
            var r = JsonSerializer.Deserialize<Recipe>(File.ReadAllText(file), Options) ?? throw new InvalidDataException($"{file}: the recipe is empty");
            if (string.IsNullOrEmpty(r.Name)) r.Name = Path.GetFileNameWithoutExtension(file);
            return r;
        }
        catch (JsonException e) { throw new InvalidDataException($"{file}: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{file}: {e.Message}"); }
    }
}

/// <summary>One segment of a recipe. Which fields matter depends on <see cref="Kind"/> (see docs/courses.md).</summary>
public sealed class Segment
{
    public string Kind = "straight";
    public float Length;
    /// <summary>Descent in degrees (negative climbs).</summary>
    public float Slope;
    /// <summary>Heading change in degrees, positive to the right.</summary>
    public float Turn;
    public float Radius;
    public float Bank = -1;
    public float? Width;
    public float? Walls;
    /// <summary>Coin pattern: "line", "zigzag", "sides", "arc" (over jumps), "none".</summary>
    public string Coins = "";
    public int Count;
    public float Gap;
    public float Drop;
    public bool Big;
    /// <summary>Narrow beams: the beam's width.</summary>
    public float Narrow;
    public float Period;
    public bool Horizontal;
    /// <summary>Scenery props with sound zones placed beside this segment (tag names).</summary>
    public string[] Props = [];
    public string Side = "";
}
