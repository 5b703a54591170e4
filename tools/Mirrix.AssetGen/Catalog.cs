namespace Mirrix.AssetGen;

/// <summary>One card picture: its name in the game (the card's identity) and the emoji it is drawn from.</summary>
public sealed record Picture(string Name, string Icon);

public sealed record Group(string Title, IReadOnlyList<Picture> Pictures);

/// <summary>The small symbol in the middle of a set's card back and on its thumb's corner.</summary>
public enum Motif
{
    Paw,
    Heart,
    Wheel,
    Star,
}

/// <summary>Colours of one set; all art of the set is drawn from these so the set reads as one.</summary>
public sealed record Theme(
    string Primary,
    string PrimaryDark,
    string PrimaryLight,
    string Accent,
    string BackgroundTop,
    string BackgroundBottom,
    string Shape,
    Motif Motif);

public sealed record PictureSetInfo(int Index, string Title, Theme Theme, string ThumbIcon, IReadOnlyList<Group> Groups);

/// <summary>
/// The four picture sets. Pictures are chosen to be recognisable to a four-year-old and friendly: no people,
/// flags, weapons or symbols, and nothing that looks too alike inside one set.
/// </summary>
public static class Catalog
{
    public const int GroupsPerSet = 11;
    public const int MinPicturesPerGroup = 3;
    public const int MinPicturesPerSet = 25;

    /// <summary>Sets that get a music loop: every shipped set has its own.</summary>
    public static readonly int[] SetsWithMusic = [0, 1, 2, 3];

    public static readonly IReadOnlyList<PictureSetInfo> Sets =
    [
        new(0, "Animals",
            new Theme("#5DBB63", "#3C8F45", "#BFE8B8", "#FFD166", "#F1FAE8", "#D3EFD9", "#A9DDA0", Motif.Paw),
            "dog-face",
            [
                G("pets", ("dog", "dog-face"), ("cat", "cat-face"), ("rabbit", "rabbit-face"), ("hamster", "hamster")),
                G("farm", ("cow", "cow-face"), ("pig", "pig-face"), ("horse", "horse-face"), ("sheep", "ewe")),
                G("farmyard birds", ("chick", "baby-chick"), ("rooster", "rooster"), ("duck", "duck")),
                G("forest", ("fox", "fox"), ("bear", "bear"), ("deer", "deer"), ("hedgehog", "hedgehog")),
                G("sea", ("dolphin", "dolphin"), ("whale", "spouting-whale"), ("fish", "tropical-fish"), ("octopus", "octopus")),
                G("birds", ("parrot", "parrot"), ("owl", "owl"), ("flamingo", "flamingo")),
                G("bugs", ("butterfly", "butterfly"), ("ladybug", "lady-beetle"), ("bee", "honeybee"), ("snail", "snail")),
                G("jungle", ("monkey", "monkey-face"), ("tiger", "tiger-face"), ("sloth", "sloth")),
                G("savanna", ("lion", "lion"), ("elephant", "elephant"), ("giraffe", "giraffe"), ("zebra", "zebra")),
                G("ice and snow", ("penguin", "penguin"), ("polar_bear", "polar-bear"), ("seal", "seal")),
                G("pond", ("frog", "frog"), ("turtle", "turtle"), ("otter", "otter")),
            ]),
        new(1, "Food and fruit",
            new Theme("#FF8C69", "#D9603F", "#FFD3C2", "#FFD166", "#FFF6EC", "#FFE1CF", "#FFC9AE", Motif.Heart),
            "red-apple",
            [
                G("red fruit", ("apple", "red-apple"), ("strawberry", "strawberry"), ("cherries", "cherries"), ("watermelon", "watermelon")),
                G("yellow fruit", ("banana", "banana"), ("lemon", "lemon"), ("pineapple", "pineapple")),
                G("orchard", ("pear", "pear"), ("peach", "peach"), ("grapes", "grapes"), ("green_apple", "green-apple")),
                G("far-away fruit", ("mango", "mango"), ("kiwi", "kiwi-fruit"), ("coconut", "coconut"), ("orange", "tangerine")),
                G("vegetables", ("carrot", "carrot"), ("broccoli", "broccoli"), ("corn", "ear-of-corn"), ("tomato", "tomato")),
                G("garden", ("eggplant", "eggplant"), ("pepper", "bell-pepper"), ("potato", "potato"), ("peas", "pea-pod")),
                G("bakery", ("bread", "bread"), ("croissant", "croissant"), ("pretzel", "pretzel"), ("pancakes", "pancakes")),
                G("sweets", ("cupcake", "cupcake"), ("doughnut", "doughnut"), ("cookie", "cookie"), ("lollipop", "lollipop")),
                G("desserts", ("ice_cream", "ice-cream"), ("birthday_cake", "birthday-cake"), ("shortcake", "shortcake")),
                G("lunch", ("pizza", "pizza"), ("burger", "hamburger"), ("fries", "french-fries"), ("spaghetti", "spaghetti")),
                G("breakfast", ("fried_egg", "cooking"), ("cheese", "cheese-wedge"), ("waffle", "waffle"), ("honey", "honey-pot")),
            ]),
        new(2, "Vehicles",
            new Theme("#4A9BE8", "#2B72C0", "#C4E0FA", "#FFD166", "#EEF7FF", "#D2E8FA", "#B5D9F7", Motif.Wheel),
            "bus",
            [
                G("cars", ("car", "automobile"), ("taxi", "taxi"), ("racing_car", "racing-car"), ("jeep", "sport-utility-vehicle")),
                G("buses", ("bus", "bus"), ("minibus", "minibus"), ("trolleybus", "trolleybus")),
                G("trucks", ("truck", "delivery-truck"), ("lorry", "articulated-lorry"), ("pickup", "pickup-truck"), ("tractor", "tractor")),
                G("helpers", ("ambulance", "ambulance"), ("fire_engine", "fire-engine"), ("police_car", "police-car")),
                G("two wheels", ("bicycle", "bicycle"), ("scooter", "motor-scooter"), ("motorcycle", "motorcycle"), ("kick_scooter", "kick-scooter")),
                G("trains", ("locomotive", "locomotive"), ("bullet_train", "bullet-train"), ("train_car", "railway-car")),
                G("city rails", ("tram", "tram"), ("metro", "metro"), ("monorail", "monorail")),
                G("cableways", ("cable_car", "aerial-tramway"), ("gondola", "mountain-cableway"), ("hanging_train", "suspension-railway")),
                G("boats", ("sailboat", "sailboat"), ("speedboat", "speedboat"), ("canoe", "canoe"), ("ship", "passenger-ship")),
                G("sky", ("airplane", "airplane"), ("small_plane", "small-airplane"), ("helicopter", "helicopter"), ("rocket", "rocket")),
                G("fun rides", ("skateboard", "skateboard"), ("roller_skate", "roller-skate"), ("sled", "sled"), ("roller_coaster", "roller-coaster")),
            ]),
        new(3, "Nature and sky",
            new Theme("#9B86D6", "#6F5BB0", "#DCD3F5", "#FFD166", "#F4F0FD", "#DDEFF4", "#CFC3F0", Motif.Star),
            "ringed-planet",
            [
                G("flowers", ("sunflower", "sunflower"), ("tulip", "tulip"), ("rose", "rose"), ("blossom", "cherry-blossom")),
                G("trees", ("tree", "deciduous-tree"), ("fir_tree", "evergreen-tree"), ("palm_tree", "palm-tree"), ("cactus", "cactus")),
                G("leaves", ("maple_leaf", "maple-leaf"), ("clover", "four-leaf-clover"), ("seedling", "seedling")),
                G("sunny day", ("sun", "sun-with-face"), ("rainbow", "rainbow"), ("kite", "kite")),
                G("rainy day", ("rain_cloud", "cloud-with-rain"), ("umbrella", "umbrella-with-rain-drops"), ("droplet", "droplet")),
                G("winter", ("snowflake", "snowflake"), ("snowman", "snowman"), ("ice_cube", "ice")),
                G("seaside", ("wave", "water-wave"), ("shell", "spiral-shell"), ("coral", "coral"), ("island", "desert-island")),
                G("night", ("moon", "crescent-moon"), ("star", "star"), ("telescope", "telescope")),
                G("space", ("planet", "ringed-planet"), ("earth", "globe-showing-europe-africa"), ("comet", "comet"), ("satellite", "satellite")),
                G("landscapes", ("mountain", "snow-capped-mountain"), ("volcano", "volcano"), ("camping", "camping")),
                G("treasures", ("gem", "gem-stone"), ("rock", "rock"), ("feather", "feather"), ("mushroom", "mushroom")),
            ]),
    ];

    private static Group G(string title, params (string Name, string Icon)[] pictures) =>
        new(title, [.. pictures.Select(p => new Picture(p.Name, p.Icon))]);

    /// <summary>Problems with the table itself, so a careless edit fails before anything is drawn.</summary>
    public static IEnumerable<string> Problems(IReadOnlySet<string> knownIcons)
    {
        foreach (var set in Sets)
        {
            if (set.Groups.Count != GroupsPerSet)
            {
                yield return $"set {set.Index} has {set.Groups.Count} groups, not {GroupsPerSet}";
            }

            var names = new HashSet<string>(StringComparer.Ordinal);
            var count = 0;
            foreach (var group in set.Groups)
            {
                if (group.Pictures.Count < MinPicturesPerGroup)
                {
                    yield return $"set {set.Index} group '{group.Title}' has only {group.Pictures.Count} pictures";
                }

                foreach (var picture in group.Pictures)
                {
                    count++;
                    if (!IsPictureName(picture.Name))
                    {
                        yield return $"set {set.Index}: '{picture.Name}' is not a lower-case ASCII name";
                    }

                    if (!names.Add(picture.Name))
                    {
                        yield return $"set {set.Index}: the name '{picture.Name}' is used twice";
                    }

                    if (!knownIcons.Contains(picture.Icon))
                    {
                        yield return $"set {set.Index}: no emoji '{picture.Icon}'";
                    }
                }
            }

            if (count < MinPicturesPerSet)
            {
                yield return $"set {set.Index} has only {count} pictures";
            }

            if (!knownIcons.Contains(set.ThumbIcon))
            {
                yield return $"set {set.Index}: no emoji '{set.ThumbIcon}' for the thumb";
            }
        }
    }

    public static bool IsPictureName(string name) =>
        name.Length > 0 && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_');
}
