/*
 * Describes twelve sets of card pictures as nested records, from set to group to picture, and
 * checks that description for mistakes. The table is built once, when Catalog's static field is
 * initialised: G and P keep the rows short, and a Theme is either spelled out colour by colour or
 * mixed from one colour by Theme.From. The rules on names, counts and icons play no part in that
 * building. Catalog.Problems applies them afterwards, walking the finished table or another one
 * handed in and yielding one text per broken rule, so a table passes only when the whole walk
 * yields nothing.
 */
namespace Mirrix.AssetGen;

/// <summary>
/// One card picture: its name in the game (the card's identity), the emoji it is drawn from, and what a child calls
/// it in Czech and in English (nominative singular, the everyday word).
/// </summary>
public sealed record Picture(string Name, string Icon, string Cs, string En);

/// <summary>
/// The title serves to name the group in a problem message and may recur, as "boats" does in sets 2
/// and 5. Uniqueness of pictures is judged over the whole set, so moving a picture to another group
/// of the same set can break only the group size rule. G stores an array as Pictures, and record
/// equality compares arrays by reference, so two groups built from equal pictures are still not
/// equal.
/// </summary>
public sealed record Group(string Title, IReadOnlyList<Picture> Pictures);

/// <summary>The small symbol in the middle of a set's card back and on its thumb's corner.</summary>
public enum Motif
{
    /// <summary>
    /// The members stand in the order of the sets that use them, from Paw for set 0 to House for
    /// set 11, one motif for each set. What ties a motif to its set is the value given in the set's
    /// Theme, not the number behind the member, and Problems does not compare the two.
    /// </summary>
    Paw,
    Heart,
    Wheel,
    Star,
    Leaf,
    Drop,
    Flower,
    Candy,
    Block,
    Note,
    Ball,
    House,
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
    Motif Motif)
{
    /// <summary>A theme mixed from one colour: darker for edges, paler for tiles, nearly white for the sky.</summary>
    public static Theme From(string primary, string accent, Motif motif) => new(
        primary, Mix(primary, "#000000", 0.25), Mix(primary, "#FFFFFF", 0.65), accent,
        Mix(primary, "#FFFFFF", 0.92), Mix(primary, "#FFFFFF", 0.8), Mix(primary, "#FFFFFF", 0.55), motif);

    /// <summary>
    /// Moves each colour channel the given share of the way from one colour to the other: share 0
    /// gives the first colour, 1 the second. Theme.From uses it for every derived shade. For set 4,
    /// whose primary is "#D9A13B", a quarter of the way to black gives "#A3792C" for edges, and
    /// 0.65 of the way to white gives "#F2DEBA". Both colours must be written as '#' and six hex
    /// digits, and the share must stay within 0 to 1 so that a channel cannot leave the range of a
    /// byte.
    /// </summary>
    private static string Mix(string from, string to, double share)
    {
        // AsSpan(1) steps over the leading '#', so "#D9A13B" becomes the bytes 217, 161 and 59.
        // The skipped character is not looked at, but the rest must be an even number of hex
        // digits, or FromHexString throws a FormatException. When that happens for a theme in
        // Sets, the static initialiser fails and the caller sees a TypeInitializationException for
        // Catalog instead.
        var a = Convert.FromHexString(from.AsSpan(1));
        var b = Convert.FromHexString(to.AsSpan(1));
        // Zip pairs red with red, green with green and blue with blue. The bytes are widened to
        // int before subtracting, so y - x can go below zero when darkening: 217 towards 0 at 0.25
        // is 217 - 54.25 = 162.75. Math.Round makes that 163, or A3, where the cast alone would
        // cut it down to 162; an exact half goes to the even neighbour. ToHexString writes two
        // upper-case digits for each byte, so the result has the same form as the input and can be
        // mixed again.
        return "#" + Convert.ToHexString([.. a.Zip(b, (x, y) => (byte)Math.Round(x + ((y - x) * share)))]);
    }
}

/// <summary>One picture set: its place in the grid, colours, thumb, music loop (a key of <see cref="Music.Songs"/>) and groups.</summary>
public sealed record PictureSetInfo(int Index, string Title, Theme Theme, string ThumbIcon, int Song, IReadOnlyList<Group> Groups);

/// <summary>
/// The twelve picture sets. Pictures are chosen to be recognisable to a four-year-old and friendly: no people,
/// flags, weapons or symbols; inside one set no two share a name, and none look alike to any child (see
/// <see cref="ColourBlind"/>).
/// </summary>
public static class Catalog
{
    /// <summary>
    /// An exact number, not a minimum: Problems reports a set with 12 groups just as it does one
    /// with 10. Changing it means adding or removing a group in all twelve sets.
    /// </summary>
    public const int GroupsPerSet = 11;
    /// <summary>
    /// Checked for each group by itself, so a large group cannot make up for a small one. Many
    /// groups in Sets stand right at this limit; taking a picture from one of those needs a
    /// replacement in the same group.
    /// </summary>
    public const int MinPicturesPerGroup = 3;
    /// <summary>
    /// Counted over all groups of a set together. It is stricter than the other two limits
    /// combined: 11 groups of 3 give only 33 pictures, so at least seven more have to be spread
    /// over the groups.
    /// </summary>
    public const int MinPicturesPerSet = 40;

    /// <summary>
    /// A set's position here must equal its Index, so a new set goes at the end or the later ones
    /// are renumbered. Sets 0 to 10 hold exactly 40 pictures, the minimum, so there a picture can
    /// be swapped but not simply removed; set 11 holds 42. A picture's name identifies it only
    /// within its set: "sun" is drawn from "sun-with-face" in set 3 and from "sun" in set 5. Each
    /// thumb icon is also the emoji of one of the set's own pictures. Song keys 0 to 3 are shared,
    /// three sets to each.
    /// </summary>
    public static readonly IReadOnlyList<PictureSetInfo> Sets =
    [
        new(0, "Farm and pets",
            new Theme("#5DBB63", "#3C8F45", "#BFE8B8", "#FFD166", "#F1FAE8", "#D3EFD9", "#A9DDA0", Motif.Paw),
            "dog-face", 0,
            [
                G("pets", P("dog", "dog-face", "pes", "dog"), P("cat", "cat-face", "kočka", "cat"), P("rabbit", "rabbit-face", "králík", "rabbit"), P("hamster", "hamster", "křeček", "hamster")),
                G("more pets", P("poodle", "poodle", "pudl", "poodle"), P("mouse", "mouse-face", "myš", "mouse"), P("parrot", "parrot", "papoušek", "parrot"), P("goldfish", "fish", "rybička", "fish")),
                G("cattle", P("cow", "cow-face", "kráva", "cow"), P("bull", "ox", "býk", "bull"), P("pig", "pig-face", "prase", "pig")),
                G("stable", P("horse", "horse-face", "kůň", "horse"), P("donkey", "donkey", "osel", "donkey"), P("rat", "rat", "krysa", "rat")),
                G("sheep and goats", P("sheep", "ewe", "ovce", "sheep"), P("goat", "goat", "koza", "goat"), P("llama", "llama", "lama", "llama")),
                G("hens", P("rooster", "rooster", "kohout", "rooster"), P("hen", "chicken", "slepice", "hen"), P("chick", "baby-chick", "kuřátko", "chick"), P("egg", "egg", "vajíčko", "egg")),
                G("poultry", P("duck", "duck", "kachna", "duck"), P("goose", "goose", "husa", "goose"), P("turkey", "turkey", "krocan", "turkey")),
                G("garden visitors", P("hedgehog", "hedgehog", "ježek", "hedgehog"), P("squirrel", "chipmunk", "veverka", "squirrel"), P("frog", "frog", "žába", "frog"), P("snail", "snail", "šnek", "snail")),
                G("bugs", P("bee", "honeybee", "včela", "bee"), P("ladybird", "lady-beetle", "beruška", "ladybird"), P("butterfly", "butterfly", "motýl", "butterfly"), P("worm", "worm", "žížala", "worm")),
                G("from the farm", P("milk", "glass-of-milk", "mléko", "milk"), P("cheese", "cheese-wedge", "sýr", "cheese"), P("honey", "honey-pot", "med", "honey"), P("apple", "red-apple", "jablko", "apple")),
                G("farm work", P("tractor", "tractor", "traktor", "tractor"), P("basket", "basket", "košík", "basket"), P("bucket", "bucket", "kbelík", "bucket"), P("carrot", "carrot", "mrkev", "carrot")),
            ]),
        new(1, "Fruit and vegetables",
            new Theme("#FF8C69", "#D9603F", "#FFD3C2", "#FFD166", "#FFF6EC", "#FFE1CF", "#FFC9AE", Motif.Heart),
            "red-apple", 1,
            [
                G("red fruit", P("apple", "red-apple", "jablko", "apple"), P("strawberry", "strawberry", "jahoda", "strawberry"), P("cherry", "cherries", "třešeň", "cherry"), P("watermelon", "watermelon", "meloun", "watermelon")),
                G("yellow fruit", P("banana", "banana", "banán", "banana"), P("lemon", "lemon", "citron", "lemon"), P("pineapple", "pineapple", "ananas", "pineapple")),
                G("orchard", P("pear", "pear", "hruška", "pear"), P("peach", "peach", "broskev", "peach"), P("grapes", "grapes", "hrozen", "grapes")),
                G("far-away fruit", P("mango", "mango", "mango", "mango"), P("kiwi", "kiwi-fruit", "kiwi", "kiwi"), P("orange", "tangerine", "pomeranč", "orange")),
                G("small fruit", P("blueberry", "blueberries", "borůvka", "blueberry"), P("olive", "olive", "oliva", "olive"), P("avocado", "avocado", "avokádo", "avocado")),
                G("roots", P("carrot", "carrot", "mrkev", "carrot"), P("potato", "potato", "brambora", "potato"), P("onion", "onion", "cibule", "onion"), P("garlic", "garlic", "česnek", "garlic")),
                G("green vegetables", P("broccoli", "broccoli", "brokolice", "broccoli"), P("cucumber", "cucumber", "okurka", "cucumber"), P("peas", "pea-pod", "hrášek", "peas"), P("salad", "green-salad", "salát", "salad")),
                G("garden", P("tomato", "tomato", "rajče", "tomato"), P("pepper", "bell-pepper", "paprika", "pepper"), P("corn", "ear-of-corn", "kukuřice", "corn"), P("chilli", "hot-pepper", "feferonka", "chilli")),
                G("from the forest", P("chestnut", "chestnut", "kaštan", "chestnut"), P("mushroom", "brown-mushroom", "houba", "mushroom"), P("peanut", "peanuts", "burák", "peanut")),
                G("pods and more", P("beans", "beans", "fazole", "beans"), P("eggplant", "eggplant", "lilek", "aubergine"), P("kale", "leafy-green", "kapusta", "kale"), P("lime", "lime", "limetka", "lime")),
                G("drinks and snacks", P("juice", "beverage-box", "džus", "juice"), P("lemonade", "cup-with-straw", "limonáda", "lemonade"), P("milk", "glass-of-milk", "mléko", "milk"), P("tea", "hot-beverage", "čaj", "tea"), P("popcorn", "popcorn", "popcorn", "popcorn")),
            ]),
        new(2, "Vehicles",
            new Theme("#4A9BE8", "#2B72C0", "#C4E0FA", "#FFD166", "#EEF7FF", "#D2E8FA", "#B5D9F7", Motif.Wheel),
            "bus", 2,
            [
                G("cars", P("car", "automobile", "auto", "car"), P("racing_car", "racing-car", "závodní auto", "racing car"), P("jeep", "sport-utility-vehicle", "džíp", "jeep")),
                G("buses", P("bus", "bus", "autobus", "bus"), P("trolleybus", "trolleybus", "trolejbus", "trolleybus"), P("bus_stop", "bus-stop", "zastávka", "bus stop")),
                G("trucks", P("petrol_pump", "fuel-pump", "benzínka", "petrol pump"), P("lorry", "articulated-lorry", "kamion", "lorry"), P("pickup", "pickup-truck", "pick-up", "pickup truck"), P("tractor", "tractor", "traktor", "tractor")),
                G("helpers", P("ambulance", "ambulance", "sanitka", "ambulance"), P("fire_engine", "fire-engine", "hasičské auto", "fire engine"), P("police_car", "police-car", "policejní auto", "police car"), P("traffic_lights", "vertical-traffic-light", "semafor", "traffic lights")),
                G("two wheels", P("bicycle", "bicycle", "kolo", "bicycle"), P("scooter", "motor-scooter", "skútr", "scooter"), P("motorcycle", "motorcycle", "motorka", "motorbike"), P("kick_scooter", "kick-scooter", "koloběžka", "kick scooter")),
                G("trains", P("locomotive", "locomotive", "lokomotiva", "steam engine"), P("bullet_train", "bullet-train", "rychlovlak", "bullet train"), P("train_car", "railway-car", "vagon", "railway carriage")),
                G("city rails", P("tram", "tram", "tramvaj", "tram"), P("metro", "metro", "metro", "underground"), P("monorail", "monorail", "jednokolejka", "monorail")),
                G("up the hill", P("cable_car", "aerial-tramway", "lanovka", "cable car"), P("mountain_railway", "mountain-railway", "zubačka", "mountain railway"), P("roller_coaster", "roller-coaster", "horská dráha", "roller coaster")),
                G("boats", P("sailboat", "sailboat", "plachetnice", "sailing boat"), P("speedboat", "speedboat", "motorový člun", "speedboat"), P("ship", "passenger-ship", "loď", "ship"), P("canoe", "canoe", "kánoe", "canoe")),
                G("sky", P("airplane", "airplane", "letadlo", "aeroplane"), P("small_plane", "small-airplane", "malé letadlo", "small plane"), P("helicopter", "helicopter", "vrtulník", "helicopter"), P("rocket", "rocket", "raketa", "rocket"), P("flying_saucer", "flying-saucer", "létající talíř", "flying saucer")),
                G("fun rides", P("skateboard", "skateboard", "skateboard", "skateboard"), P("roller_skate", "roller-skate", "kolečková brusle", "roller skate"), P("sled", "sled", "sáňky", "sledge"), P("parachute", "parachute", "padák", "parachute")),
            ]),
        new(3, "Nature and sky",
            new Theme("#9B86D6", "#6F5BB0", "#DCD3F5", "#FFD166", "#F4F0FD", "#DDEFF4", "#CFC3F0", Motif.Star),
            "ringed-planet", 3,
            [
                G("trees", P("tree", "deciduous-tree", "strom", "tree"), P("fir_tree", "evergreen-tree", "jedle", "fir tree"), P("palm_tree", "palm-tree", "palma", "palm tree"), P("cactus", "cactus", "kaktus", "cactus")),
                G("leaves", P("fallen_leaves", "fallen-leaf", "listí", "leaves"), P("clover", "four-leaf-clover", "čtyřlístek", "four-leaf clover"), P("seedling", "seedling", "klíček", "sprout"), P("potted_plant", "potted-plant", "kytka v květináči", "pot plant")),
                G("sunny day", P("sun", "sun-with-face", "sluníčko", "sun"), P("rainbow", "rainbow", "duha", "rainbow"), P("kite", "kite", "drak", "kite")),
                G("weather", P("rain_cloud", "cloud-with-rain", "mrak", "cloud"), P("lightning", "high-voltage", "blesk", "lightning"), P("tornado", "tornado", "tornádo", "tornado"), P("umbrella", "umbrella-with-rain-drops", "deštník", "umbrella"), P("thermometer", "thermometer", "teploměr", "thermometer")),
                G("winter", P("snowflake", "snowflake", "vločka", "snowflake"), P("snowman", "snowman", "sněhulák", "snowman"), P("ice_skate", "ice-skate", "brusle", "ice skate")),
                G("water", P("wave", "water-wave", "vlna", "wave"), P("fountain", "fountain", "fontána", "fountain"), P("shell", "spiral-shell", "mušle", "shell")),
                G("night", P("moon", "crescent-moon", "měsíc", "moon"), P("star", "glowing-star", "hvězda", "star"), P("telescope", "telescope", "dalekohled", "telescope"), P("night_sky", "milky-way", "noční nebe", "night sky")),
                G("space", P("planet", "ringed-planet", "planeta", "planet"), P("earth", "globe-showing-europe-africa", "Země", "Earth"), P("comet", "comet", "kometa", "comet"), P("satellite", "satellite", "družice", "satellite")),
                G("landscapes", P("mountain", "snow-capped-mountain", "hora", "mountain"), P("volcano", "volcano", "sopka", "volcano"), P("camping", "camping", "stan", "tent"), P("desert", "desert", "poušť", "desert")),
                G("treasures", P("gem", "gem-stone", "drahokam", "gem"), P("rock", "rock", "kámen", "stone"), P("feather", "feather", "pírko", "feather")),
                G("fire and wood", P("fire", "fire", "oheň", "fire"), P("wood", "wood", "dřevo", "wood"), P("mushroom", "mushroom", "muchomůrka", "toadstool")),
            ]),
        new(4, "Wild animals",
            Theme.From("#D9A13B", "#7FC8A9", Motif.Leaf),
            "lion", 0,
            [
                G("savanna", P("lion", "lion", "lev", "lion"), P("elephant", "elephant", "slon", "elephant"), P("giraffe", "giraffe", "žirafa", "giraffe"), P("zebra", "zebra", "zebra", "zebra")),
                G("big and heavy", P("rhino", "rhinoceros", "nosorožec", "rhino"), P("hippo", "hippopotamus", "hroch", "hippo"), P("bison", "bison", "bizon", "bison")),
                G("jungle", P("monkey", "monkey-face", "opice", "monkey"), P("tiger", "tiger-face", "tygr", "tiger"), P("sloth", "sloth", "lenochod", "sloth"), P("gorilla", "gorilla", "gorila", "gorilla")),
                G("forest", P("fox", "fox", "liška", "fox"), P("bear", "bear", "medvěd", "bear"), P("deer", "deer", "jelen", "deer"), P("wolf", "wolf", "vlk", "wolf"), P("hedgehog", "hedgehog", "ježek", "hedgehog")),
                G("woodland", P("boar", "boar", "divočák", "wild boar"), P("badger", "badger", "jezevec", "badger"), P("raccoon", "raccoon", "mýval", "raccoon"), P("skunk", "skunk", "skunk", "skunk")),
                G("far away", P("kangaroo", "kangaroo", "klokan", "kangaroo"), P("koala", "koala", "koala", "koala"), P("squirrel", "chipmunk", "veverka", "squirrel")),
                G("ice and snow", P("penguin", "penguin", "tučňák", "penguin"), P("polar_bear", "polar-bear", "lední medvěd", "polar bear"), P("seal", "seal", "tuleň", "seal")),
                G("desert", P("camel", "two-hump-camel", "velbloud", "camel"), P("snake", "snake", "had", "snake"), P("scorpion", "scorpion", "štír", "scorpion")),
                G("river", P("crocodile", "crocodile", "krokodýl", "crocodile"), P("beaver", "beaver", "bobr", "beaver"), P("otter", "otter", "vydra", "otter"), P("turtle", "turtle", "želva", "turtle")),
                G("dinosaurs", P("t_rex", "t-rex", "tyranosaurus", "T. rex"), P("long_neck", "sauropod", "dinosaurus", "dinosaur"), P("mammoth", "mammoth", "mamut", "mammoth")),
                G("night and trees", P("bat", "bat", "netopýr", "bat"), P("owl", "owl", "sova", "owl"), P("leopard", "leopard", "levhart", "leopard"), P("moose", "moose", "los", "moose")),
            ]),
        new(5, "Sea and seaside",
            Theme.From("#2DB3A6", "#FFD166", Motif.Drop),
            "tropical-fish", 3,
            [
                G("fish", P("fish", "tropical-fish", "rybička", "fish"), P("blowfish", "blowfish", "ježík", "pufferfish"), P("shark", "shark", "žralok", "shark")),
                G("big swimmers", P("dolphin", "dolphin", "delfín", "dolphin"), P("whale", "spouting-whale", "velryba", "whale"), P("seal", "seal", "tuleň", "seal"), P("otter", "otter", "vydra", "otter")),
                G("many legs", P("octopus", "octopus", "chobotnice", "octopus"), P("squid", "squid", "oliheň", "squid"), P("jellyfish", "jellyfish", "medúza", "jellyfish")),
                G("shells and claws", P("crab", "crab", "krab", "crab"), P("lobster", "lobster", "humr", "lobster"), P("shrimp", "shrimp", "kreveta", "shrimp"), P("oyster", "oyster", "ústřice", "oyster")),
                G("on the shore", P("turtle", "turtle", "želva", "turtle"), P("penguin", "penguin", "tučňák", "penguin"), P("shell", "spiral-shell", "mušle", "shell"), P("coral", "coral", "korál", "coral")),
                G("boats", P("sailboat", "sailboat", "plachetnice", "sailing boat"), P("canoe", "canoe", "kánoe", "canoe"), P("ship", "passenger-ship", "loď", "ship"), P("ferry", "ferry", "trajekt", "ferry"), P("speedboat", "speedboat", "motorový člun", "speedboat")),
                G("harbour", P("anchor", "anchor", "kotva", "anchor"), P("lifebuoy", "ring-buoy", "záchranný kruh", "lifebuoy"), P("fishing_rod", "fishing-pole", "rybářský prut", "fishing rod")),
                G("at the beach", P("beach", "beach-with-umbrella", "pláž", "beach"), P("island", "desert-island", "ostrov", "island"), P("sunglasses", "sunglasses", "sluneční brýle", "sunglasses"), P("swimsuit", "one-piece-swimsuit", "plavky", "swimsuit")),
                G("under water", P("diving_mask", "diving-mask", "potápěčské brýle", "diving mask"), P("bubbles", "bubbles", "bubliny", "bubbles"), P("wave", "water-wave", "vlna", "wave")),
                G("sea birds", P("swan", "swan", "labuť", "swan"), P("flamingo", "flamingo", "plameňák", "flamingo"), P("duck", "duck", "kachna", "duck")),
                G("sea sky", P("sun", "sun", "slunce", "sun"), P("cloud", "cloud", "mráček", "cloud"), P("water_drop", "droplet", "kapka", "drop"), P("ice_cream", "soft-ice-cream", "zmrzlina", "ice cream")),
            ]),
        new(6, "Birds and insects",
            Theme.From("#9BC53D", "#FF8FB1", Motif.Flower),
            "butterfly", 1,
            [
                G("garden birds", P("bird", "bird", "ptáček", "bird"), P("blackbird", "blackbird", "kos", "blackbird"), P("hen", "chicken", "slepice", "hen")),
                G("big birds", P("eagle", "eagle", "orel", "eagle"), P("owl", "owl", "sova", "owl"), P("turkey", "turkey", "krocan", "turkey"), P("rooster", "rooster", "kohout", "rooster")),
                G("colourful birds", P("parrot", "parrot", "papoušek", "parrot"), P("peacock", "peacock", "páv", "peacock"), P("flamingo", "flamingo", "plameňák", "flamingo")),
                G("water birds", P("swan", "swan", "labuť", "swan"), P("duck", "duck", "kachna", "duck"), P("penguin", "penguin", "tučňák", "penguin")),
                G("nests", P("nest", "nest-with-eggs", "hnízdo", "nest"), P("chick", "hatching-chick", "kuřátko", "chick"), P("feather", "feather", "pírko", "feather")),
                G("flying bugs", P("bee", "honeybee", "včela", "bee"), P("butterfly", "butterfly", "motýl", "butterfly"), P("fly", "fly", "moucha", "fly"), P("mosquito", "mosquito", "komár", "mosquito")),
                G("beetles", P("ladybird", "lady-beetle", "beruška", "ladybird"), P("beetle", "beetle", "brouk", "beetle"), P("cricket", "cricket", "cvrček", "cricket"), P("ant", "ant", "mravenec", "ant")),
                G("crawlers", P("caterpillar", "bug", "housenka", "caterpillar"), P("snail", "snail", "šnek", "snail"), P("worm", "worm", "žížala", "worm"), P("spider", "spider", "pavouk", "spider")),
                G("small creatures", P("frog", "frog", "žába", "frog"), P("lizard", "lizard", "ještěrka", "lizard"), P("web", "spider-web", "pavučina", "web"), P("snake", "snake", "had", "snake")),
                G("flowers", P("sunflower", "sunflower", "slunečnice", "sunflower"), P("tulip", "tulip", "tulipán", "tulip"), P("rose", "rose", "růže", "rose"), P("blossom", "cherry-blossom", "květ", "blossom")),
                G("meadow", P("hibiscus", "hibiscus", "ibišek", "hibiscus"), P("bouquet", "bouquet", "kytice", "bouquet"), P("seedling", "seedling", "klíček", "sprout"), P("leaf", "leaf-fluttering-in-wind", "lístek", "leaf")),
            ]),
        new(7, "Food",
            Theme.From("#E5607F", "#FFD166", Motif.Candy),
            "pizza", 2,
            [
                G("bakery", P("bread", "bread", "chleba", "bread"), P("baguette", "baguette-bread", "bageta", "baguette"), P("croissant", "croissant", "croissant", "croissant"), P("pretzel", "pretzel", "preclík", "pretzel")),
                G("breakfast", P("pancakes", "pancakes", "palačinky", "pancakes"), P("waffle", "waffle", "vafle", "waffle"), P("fried_egg", "cooking", "volské oko", "fried egg"), P("cheese", "cheese-wedge", "sýr", "cheese")),
                G("lunch", P("pizza", "pizza", "pizza", "pizza"), P("burger", "hamburger", "hamburger", "burger"), P("fries", "french-fries", "hranolky", "chips"), P("spaghetti", "spaghetti", "špagety", "spaghetti")),
                G("soups and bowls", P("soup", "pot-of-food", "polévka", "soup"), P("rice", "cooked-rice", "rýže", "rice"), P("noodles", "steaming-bowl", "nudle", "noodles")),
                G("meat", P("drumstick", "poultry-leg", "kuřecí stehno", "chicken leg"), P("sausage", "hot-dog", "párek v rohlíku", "hot dog"), P("bacon", "bacon", "slanina", "bacon"), P("sandwich", "sandwich", "sendvič", "sandwich")),
                G("sweets", P("cupcake", "cupcake", "muffin", "cupcake"), P("doughnut", "doughnut", "kobliha", "doughnut"), P("lollipop", "lollipop", "lízátko", "lollipop")),
                G("cakes", P("birthday_cake", "birthday-cake", "dort", "birthday cake"), P("shortcake", "shortcake", "zákusek", "cake"), P("pie", "pie", "koláč", "pie")),
                G("cold treats", P("ice_cream", "ice-cream", "zmrzlina", "ice cream"), P("soft_ice", "soft-ice-cream", "točená zmrzlina", "soft ice cream"), P("chocolate", "chocolate-bar", "čokoláda", "chocolate"), P("candy", "candy", "bonbon", "sweet")),
                G("drinks", P("milk", "glass-of-milk", "mléko", "milk"), P("cocoa", "hot-beverage", "kakao", "cocoa"), P("teapot", "teapot", "konvice", "teapot"), P("baby_bottle", "baby-bottle", "lahvička", "baby bottle")),
                G("snacks", P("popcorn", "popcorn", "popcorn", "popcorn"), P("honey", "honey-pot", "med", "honey"), P("butter", "butter", "máslo", "butter")),
                G("table", P("spoon", "spoon", "lžíce", "spoon"), P("bowl", "bowl-with-spoon", "miska", "bowl"), P("plate", "fork-and-knife-with-plate", "talíř", "plate"), P("salt", "salt", "sůl", "salt")),
            ]),
        new(8, "Toys and games",
            Theme.From("#E77FC4", "#FFD166", Motif.Block),
            "teddy-bear", 0,
            [
                G("cuddly toys", P("teddy_bear", "teddy-bear", "medvídek", "teddy bear"), P("robot", "robot", "robot", "robot"), P("unicorn", "unicorn", "jednorožec", "unicorn"), P("drum", "drum", "bubínek", "drum")),
                G("play outside", P("kite", "kite", "drak", "kite"), P("yo_yo", "yo-yo", "jojo", "yo-yo"), P("frisbee", "flying-disc", "létající talíř", "frisbee"), P("ball", "soccer-ball", "míč", "ball")),
                G("games", P("dice", "game-die", "kostka", "dice"), P("puzzle", "puzzle-piece", "puzzle", "jigsaw"), P("chess", "chess-pawn", "figurka", "chess piece")),
                G("video games", P("gamepad", "video-game", "ovladač", "game controller"), P("joystick", "joystick", "joystick", "joystick"), P("computer", "laptop", "počítač", "computer")),
                G("drawing", P("crayon", "crayon", "pastelka", "crayon"), P("paintbrush", "paintbrush", "štětec", "paintbrush"), P("palette", "artist-palette", "paleta", "palette"), P("scissors", "scissors", "nůžky", "scissors")),
                G("playground", P("slide", "playground-slide", "skluzavka", "slide"), P("carousel", "carousel-horse", "kolotoč", "merry-go-round"), P("ferris_wheel", "ferris-wheel", "ruské kolo", "big wheel"), P("roller_coaster", "roller-coaster", "horská dráha", "roller coaster")),
                G("wheels", P("skateboard", "skateboard", "skateboard", "skateboard"), P("roller_skate", "roller-skate", "kolečková brusle", "roller skate"), P("kick_scooter", "kick-scooter", "koloběžka", "kick scooter"), P("sled", "sled", "sáňky", "sledge")),
                G("party", P("balloon", "balloon", "balónek", "balloon"), P("gift", "wrapped-gift", "dárek", "present"), P("party_popper", "party-popper", "konfety", "party popper"), P("bubbles", "bubbles", "bubliny", "bubbles")),
                G("magic", P("magic_wand", "magic-wand", "kouzelná hůlka", "magic wand"), P("top_hat", "top-hat", "cylindr", "top hat"), P("crystal_ball", "crystal-ball", "křišťálová koule", "crystal ball")),
                G("building", P("castle", "castle", "hrad", "castle"), P("tent", "tent", "stan", "tent"), P("rocket", "rocket", "raketa", "rocket"), P("toy_car", "racing-car", "autíčko", "toy car")),
                G("stories", P("book", "open-book", "knížka", "book"), P("crown", "crown", "koruna", "crown"), P("dinosaur", "t-rex", "dinosaurus", "dinosaur")),
            ]),
        new(9, "Music and celebrations",
            Theme.From("#6C72D9", "#FFD166", Motif.Note),
            "guitar", 3,
            [
                G("strings", P("guitar", "guitar", "kytara", "guitar"), P("violin", "violin", "housle", "violin"), P("banjo", "banjo", "bendžo", "banjo")),
                G("blowing", P("trumpet", "trumpet", "trumpeta", "trumpet"), P("saxophone", "saxophone", "saxofon", "saxophone"), P("flute", "flute", "flétna", "flute"), P("horn", "postal-horn", "lesní roh", "horn")),
                G("drums", P("drum", "drum", "buben", "drum"), P("maracas", "maracas", "maracas", "maracas"), P("trophy", "trophy", "pohár", "cup")),
                G("keys and bells", P("piano", "musical-keyboard", "klavír", "piano"), P("accordion", "accordion", "harmonika", "accordion"), P("bell", "bell", "zvonek", "bell")),
                G("notes", P("note", "musical-note", "nota", "note"), P("crown", "crown", "koruna", "crown"), P("magic_wand", "magic-wand", "kouzelná hůlka", "magic wand")),
                G("listening", P("headphones", "headphone", "sluchátka", "headphones"), P("radio", "radio", "rádio", "radio"), P("cd", "optical-disk", "cédéčko", "CD"), P("film_camera", "movie-camera", "kamera", "film camera")),
                G("singing", P("microphone", "microphone", "mikrofon", "microphone"), P("megaphone", "megaphone", "megafon", "megaphone"), P("television", "television", "televize", "television"), P("camera", "camera", "fotoaparát", "camera")),
                G("dancing", P("ballet_shoes", "ballet-shoes", "baletní střevíčky", "ballet shoes"), P("disco_ball", "mirror-ball", "disko koule", "disco ball"), P("masks", "performing-arts", "divadlo", "theatre")),
                G("party", P("balloon", "balloon", "balónek", "balloon"), P("gift", "wrapped-gift", "dárek", "present"), P("party_popper", "party-popper", "konfety", "party popper"), P("pinata", "piata", "piňata", "piñata")),
                G("birthday", P("birthday_cake", "birthday-cake", "dort", "birthday cake"), P("candle", "candle", "svíčka", "candle"), P("ribbon", "ribbon", "mašle", "bow"), P("bouquet", "bouquet", "kytice", "bouquet"), P("ice_cream", "ice-cream", "zmrzlina", "ice cream")),
                G("lights", P("fireworks", "fireworks", "ohňostroj", "fireworks"), P("ticket", "ticket", "lístek", "ticket"), P("circus", "circus-tent", "cirkus", "circus"), P("star", "glowing-star", "hvězda", "star")),
            ]),
        new(10, "Sport",
            Theme.From("#F39A2B", "#5BC0EB", Motif.Ball),
            "soccer-ball", 2,
            [
                G("big balls", P("football", "soccer-ball", "fotbal", "football"), P("basketball", "basketball", "basketbal", "basketball"), P("volleyball", "volleyball", "volejbal", "volleyball")),
                G("odd balls", P("rugby", "rugby-football", "ragby", "rugby"), P("american_football", "american-football", "americký fotbal", "American football"), P("pool", "pool-8-ball", "kulečník", "snooker")),
                G("rackets", P("tennis", "tennis", "tenis", "tennis"), P("badminton", "badminton", "badminton", "badminton"), P("ping_pong", "ping-pong", "stolní tenis", "table tennis")),
                G("sticks", P("ice_hockey", "ice-hockey", "hokej", "ice hockey"), P("golf", "flag-in-hole", "golf", "golf"), P("bowling", "bowling", "kuželky", "bowling")),
                G("winter sport", P("skis", "skis", "lyže", "skis"), P("ice_skate", "ice-skate", "brusle", "ice skate"), P("sled", "sled", "sáňky", "sledge")),
                G("wheels", P("bicycle", "bicycle", "kolo", "bicycle"), P("skateboard", "skateboard", "skateboard", "skateboard"), P("roller_skate", "roller-skate", "kolečková brusle", "roller skate"), P("stadium", "stadium", "stadion", "stadium")),
                G("water sport", P("goggles", "goggles", "plavecké brýle", "goggles"), P("canoe", "canoe", "kánoe", "canoe"), P("fishing", "fishing-pole", "rybaření", "fishing"), P("lifebuoy", "ring-buoy", "záchranný kruh", "lifebuoy"), P("sailboat", "sailboat", "plachetnice", "sailing boat")),
                G("kit", P("trainers", "running-shoe", "tenisky", "trainers"), P("jersey", "running-shirt", "dres", "vest"), P("cap", "billed-cap", "kšiltovka", "cap"), P("judo", "martial-arts-uniform", "kimono", "judo suit")),
                G("winning", P("trophy", "trophy", "pohár", "cup"), P("medal", "1st-place-medal", "medaile", "medal"), P("stopwatch", "stopwatch", "stopky", "stopwatch"), P("swimsuit", "one-piece-swimsuit", "plavky", "swimsuit")),
                G("aiming", P("darts", "bullseye", "terč", "target"), P("goal", "goal-net", "branka", "goal"), P("boxing_glove", "boxing-glove", "boxerská rukavice", "boxing glove"), P("chess", "chess-pawn", "šachy", "chess")),
                G("outdoors", P("kite", "kite", "drak", "kite"), P("frisbee", "flying-disc", "létající talíř", "frisbee"), P("parachute", "parachute", "padák", "parachute"), P("tent", "camping", "stan", "tent")),
            ]),
        new(11, "Home and clothes",
            Theme.From("#B8865B", "#FFD166", Motif.House),
            "house-with-garden", 1,
            [
                G("the house", P("house", "house-with-garden", "domeček", "house"), P("door", "door", "dveře", "door"), P("window", "window", "okno", "window"), P("key", "old-key", "klíč", "key")),
                G("furniture", P("bed", "bed", "postel", "bed"), P("chair", "chair", "židle", "chair"), P("sofa", "couch-and-lamp", "gauč", "sofa")),
                G("bathroom", P("bath", "bathtub", "vana", "bath"), P("shower", "shower", "sprcha", "shower"), P("toothbrush", "toothbrush", "kartáček", "toothbrush"), P("soap", "soap", "mýdlo", "soap")),
                G("cleaning", P("broom", "broom", "koště", "broom"), P("sponge", "sponge", "houbička", "sponge"), P("bucket", "bucket", "kbelík", "bucket"), P("basket", "basket", "košík", "basket")),
                G("kitchen", P("teapot", "teapot", "konvice", "teapot"), P("pan", "shallow-pan-of-food", "pánev", "pan"), P("spoon", "spoon", "lžíce", "spoon")),
                G("clocks and lights", P("alarm_clock", "alarm-clock", "budík", "alarm clock"), P("light_bulb", "light-bulb", "žárovka", "light bulb"), P("candle", "candle", "svíčka", "candle"), P("torch", "flashlight", "baterka", "torch")),
                G("tops", P("t_shirt", "t-shirt", "tričko", "T-shirt"), P("dress", "dress", "šaty", "dress"), P("coat", "coat", "kabát", "coat"), P("scarf", "scarf", "šála", "scarf")),
                G("bottoms", P("jeans", "jeans", "džíny", "jeans"), P("shorts", "shorts", "kraťasy", "shorts"), P("socks", "socks", "ponožky", "socks"), P("gloves", "gloves", "rukavice", "gloves")),
                G("shoes", P("boot", "hiking-boot", "bota", "boot"), P("wellington", "womans-boot", "holínka", "welly"), P("sandal", "womans-sandal", "sandál", "sandal"), P("shoe", "flat-shoe", "střevíček", "shoe")),
                G("hats", P("cap", "billed-cap", "kšiltovka", "cap"), P("hat", "womans-hat", "klobouk", "hat"), P("crown", "crown", "koruna", "crown"), P("glasses", "glasses", "brýle", "glasses")),
                G("bags", P("backpack", "backpack", "batoh", "backpack"), P("handbag", "handbag", "kabelka", "handbag"), P("umbrella", "closed-umbrella", "deštník", "umbrella"), P("telephone", "telephone", "telefon", "telephone")),
            ]),
    ];

    /// <summary>
    /// The params array lets a row list its pictures without brackets. That array becomes the
    /// group's Pictures as it is, without a copy, so code that passes in an array of its own must
    /// not change it afterwards. A call with no pictures gives an empty group, which is only
    /// reported later, by Problems.
    /// </summary>
    private static Group G(string title, params Picture[] pictures) => new(title, pictures);

    /// <summary>
    /// All four arguments are strings, so the compiler cannot tell when two of them change places;
    /// keep to the order of name, emoji, Czech, English. The name uses underscores and the emoji
    /// key uses hyphens, as in P("polar_bear", "polar-bear", "lední medvěd", "polar bear"). The two
    /// need not match otherwise: "hen" is drawn from "chicken" and "squirrel" from "chipmunk".
    /// Nothing is validated here, so a bad row still builds and shows up only in Problems.
    /// </summary>
    private static Picture P(string name, string icon, string cs, string en) => new(name, icon, cs, en);

    /// <summary>Problems with the table itself (or another one), so a careless edit fails before anything is drawn.</summary>
    public static IEnumerable<string> Problems(IReadOnlySet<string> knownIcons, IReadOnlyList<PictureSetInfo>? sets = null)
    {
        // The method is an iterator, so its body, this check included, does not run when Problems
        // is called but when the caller starts to enumerate the result. Each new enumeration walks
        // the table again from the start with fresh name sets.
        ArgumentNullException.ThrowIfNull(knownIcons);
        // Leaving the second argument out, or passing null, checks the real table. Passing a small
        // hand-made list lets the rules be tried on data that breaks them.
        sets ??= Sets;
        // The walk goes on after a problem, so one run lists everything that is wrong in every
        // set. An index loop is used because the position itself is compared with the set's Index.
        // An empty list yields nothing.
        for (var s = 0; s < sets.Count; s++)
        {
            var set = sets[s];
            // The stored Index and the place in the list have to agree, so that a set can be
            // reached either way with the same number. If the sets with Index 2 and 3 changed
            // places, both would be reported: "set 3 stands at place 2" and "set 2 stands at place
            // 3". This also rules out two sets with the same Index, since at most one of them can
            // stand at its own place.
            if (set.Index != s)
            {
                // This and the later messages name the set by its stored Index, not by its place.
                // For a misplaced set, look for the number written in its row.
                yield return $"set {set.Index} stands at place {s}";
            }

            // A wrong number of groups does not end the check of this set; the groups it does have
            // are still examined below.
            if (set.Groups.Count != GroupsPerSet)
            {
                yield return $"set {set.Index} has {set.Groups.Count} groups, not {GroupsPerSet}";
            }

            // Only the existence of the key matters. Several sets may play the same loop, so a
            // repeated song number is not a problem, but removing a song from Music.Songs makes
            // every set that refers to it fail here.
            if (!Music.Songs.ContainsKey(set.Song))
            {
                yield return $"set {set.Index}: no song {set.Song}";
            }

            // A card is known by its file name and spoken by its name: none may come twice in a set.
            var names = new HashSet<string>(StringComparer.Ordinal);
            // These sets are created anew for each picture set, which is what allows a picture to
            // return elsewhere: the hedgehog is in sets 0 and 4. They are created outside the
            // group loop, so a repeat is found even when the two pictures are in different groups.
            // Without the check on icons, one emoji under two names would give two cards with the
            // same drawing.
            var icons = new HashSet<string>(StringComparer.Ordinal);
            // Words are compared without regard to case, because a capital letter makes no
            // difference when the word is spoken: "Země" and "země" would clash. Accents do count,
            // so words that differ only in an accent are accepted as two words. The comparison is
            // ordinal and so gives the same result whatever the language settings of the machine.
            var cs = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            // Czech and English are kept apart, since a word may rightly be the same in both, as
            // "mango" and "robot" are. Two pictures clash only when they share a word within one
            // language.
            var en = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            // Runs across all groups of the set and is compared with the minimum once the last
            // group is done. Pictures with problems are counted too, so a misspelt name does not
            // also cause a complaint about the number of pictures.
            var count = 0;
            foreach (var group in set.Groups)
            {
                // An empty group is caught here as well, with a count of 0; the picture loop below
                // then has nothing to do for it.
                if (group.Pictures.Count < MinPicturesPerGroup)
                {
                    yield return $"set {set.Index} group '{group.Title}' has only {group.Pictures.Count} pictures";
                }

                foreach (var picture in group.Pictures)
                {
                    count++;
                    // The checks on a picture are independent of one another, so a single bad row
                    // can yield several messages. A name such as "t-rex" or "Dog" is reported here
                    // and is still added to the names below, so a second use of it is found too.
                    if (!IsPictureName(picture.Name))
                    {
                        yield return $"set {set.Index}: '{picture.Name}' is not a lower-case ASCII name";
                    }

                    // Add returns false when the value is already there, so it tests and records
                    // in one step. The first picture with a name passes and each later one is
                    // reported; three pictures called "dog" give two messages. The comparison is
                    // case-sensitive, which is enough because the check above already refuses
                    // capitals.
                    if (!names.Add(picture.Name))
                    {
                        yield return $"set {set.Index}: the name '{picture.Name}' is used twice";
                    }

                    // The key is compared exactly as written. This finds the same emoji used
                    // twice, not two different emoji that happen to look alike.
                    if (!icons.Add(picture.Icon))
                    {
                        yield return $"set {set.Index}: the emoji '{picture.Icon}' is used twice";
                    }

                    // The order of the two tests matters: a blank word stops at the first one and
                    // is never added, so it is reported for being blank and not as a repeat of
                    // another blank. Both cases share one message, and the text in the brackets
                    // tells them apart: nothing visible there means the word is missing, while a
                    // word there means an earlier picture of the set already has it. The cure for
                    // a repeat is a more exact word, as with "zmrzlina" and "točená zmrzlina" in
                    // set 7.
                    if (string.IsNullOrWhiteSpace(picture.Cs) || !cs.Add(picture.Cs))
                    {
                        yield return $"set {set.Index}: '{picture.Name}' has no Czech name of its own ('{picture.Cs}')";
                    }

                    // The same rule as for Czech, checked separately, so a picture that lacks both
                    // words gives two messages. In set 7 "birthday cake" and "cake" may stand
                    // together because whole phrases are compared, not the words inside them.
                    if (string.IsNullOrWhiteSpace(picture.En) || !en.Add(picture.En))
                    {
                        yield return $"set {set.Index}: '{picture.Name}' has no English name of its own ('{picture.En}')";
                    }

                    // The caller supplies the keys of the emoji that can be drawn, and upper and
                    // lower case are treated as that set's own comparer treats them. A misspelt
                    // key therefore turns up here as a message with the set's number, together
                    // with any other mistakes in the table.
                    if (!knownIcons.Contains(picture.Icon))
                    {
                        yield return $"set {set.Index}: no emoji '{picture.Icon}'";
                    }
                }
            }

            // This comes after the loop because the count is complete only then. A set can pass
            // every group check and still fail here: eleven groups of three pictures are each
            // large enough, yet make 33.
            if (count < MinPicturesPerSet)
            {
                yield return $"set {set.Index} has only {count} pictures";
            }

            // The thumb's emoji is not part of the uniqueness check, and it could not be: set 0
            // uses "dog-face" both for its thumb and for the dog. It needs a check of its own for
            // existence, since an icon that is not among the pictures would otherwise go
            // unnoticed.
            if (!knownIcons.Contains(set.ThumbIcon))
            {
                yield return $"set {set.Index}: no emoji '{set.ThumbIcon}' for the thumb";
            }
        }
    }

    /// <summary>
    /// Accepts only a to z, 0 to 9 and the underscore: "t_rex" passes, while "t-rex", "Dog", "ice
    /// cream" and "kočka" do not. The ranges are spelled out because char.IsLetter and similar
    /// methods would also let accented letters through. The length test is needed because All
    /// returns true for an empty string. A null name is not turned into false but throws a
    /// NullReferenceException, so callers must pass a real string. A digit or an underscore may
    /// also come first.
    /// </summary>
    public static bool IsPictureName(string name) =>
        name.Length > 0 && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_');
}
