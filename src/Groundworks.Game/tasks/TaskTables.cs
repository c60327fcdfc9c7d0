/*
 * Serves the per-level rule data from one dictionary, filled once by a static initializer. Small
 * factories feed it: Plain, Gated, Set and the like make a rule, the chained helpers add
 * conditions to it, Task joins it to the actions of acceptance, and Chain files the steps under
 * "Level n". ParkingSpots, Barricades, TrafficOff and SceneStartActions do not read the chains;
 * they switch on the level number and a task index, which is a step's position in its chain.
 * Inserting or removing a step therefore shifts the meaning of every later index in those
 * switches. Action names such as Drive and Advert come from the static import.
 */
using static Groundworks.Game.TaskAction;

namespace Groundworks.Game;

/// <summary>
/// The game's task chains: for every level its first vehicle, what accepting each task prepares, which
/// task-success strings complete it and what completing it does, and the staging of each task (parking
/// spots, barricades, scene-start preparation). These are the rules of the game, not scene data; the
/// level scenes send the strings named here.
/// </summary>
public static class TaskTables
{
    /// <summary>
    /// Material names shared by Allow, Load and ThenEmptyBody. Dirt and Soil are two different
    /// strings, so one does not match the other; Soil is used only as the empty-body material of
    /// "Level 19".
    /// </summary>
    private const string Dirt = "Dirt", Sand = "Sand", Iron = "Iron", Rubble = "Rubble", Soil = "Soil";

    /// <summary>
    /// Static initializers run in textual order, so build() runs before the field none further down
    /// is assigned. build() must not use none, which would still be null at that point; the
    /// material names are constants and can be used.
    /// </summary>
    private static readonly Dictionary<string, LevelChain> chains = build();

    /// <summary>The chain of a level ("Level " + number); none for a level without one ("Level 20").</summary>
    public static LevelChain? For(string level) => chains.TryGetValue(level, out var c) ? c : null;

    /// <summary>Every level that has a chain.</summary>
    public static IEnumerable<LevelChain> All => chains.Values;

    /// <summary>
    /// Every task-success string the chain of <paramref name="level"/> reacts to, each once, in chain order:
    /// what the level's piles and load locations must be able to send.
    /// </summary>
    public static IReadOnlyList<string> Strings(string level)
    {
        // The lookup is an exact, case-sensitive match on the whole name, unlike the staging
        // methods, which go by the parsed number.
        var chain = For(level);
        if (chain == null)
            return Array.Empty<string>();
        // A list rather than a set, because the result has to keep chain order. The linear
        // Contains below is cheap for the few strings of one chain.
        var seen = new List<string>();
        foreach (var step in chain.Steps)
        {
            // The closing step made by Completion has no rule and so no strings to contribute.
            if (step.Rule == null)
                continue;
            foreach (var s in step.Rule.AllStrings())
            {
                // Chains do repeat strings: "Level 3" waits for "Parking Spot Mining Truck Quarry"
                // at index 0 and again at index 3, and the result lists it once, at its first
                // place.
                if (!seen.Contains(s))
                    seen.Add(s);
            }
        }
        return seen;
    }

    /// <summary>The level number of "Level " + n, or 0 for any other name.</summary>
    public static int LevelNumber(string level) => Math.Max(0, GlobalManager.parseLevelNumber(level));

    // ---- staging ----

    private static readonly int[] none = Array.Empty<int>();

    /// <summary>The children of "Parking Spots" shown at task index <paramref name="t"/>.</summary>
    public static int[] ParkingSpots(string level, int t) => LevelNumber(level) switch
    {
        1 => t == 0 ? new[] { 0 } : t == 3 ? new[] { 1 } : none,
        2 => t == 0 ? new[] { 0 } : none,
        3 => t is 0 or 3 ? new[] { 0 } : none,
        4 => t == 1 ? new[] { 0 } : t == 3 ? new[] { 1 } : none,
        5 => t switch
        {
            0 => new[] { 0 },
            2 => new[] { 1 },
            4 => new[] { 2 },
            5 => new[] { 3, 4 },
            >= 6 => new[] { 3, 4, 5, 6 },
            _ => none,
        },
        6 => t switch { 0 => new[] { 0 }, 2 => new[] { 1 }, 4 => new[] { 2 }, 6 => new[] { 3 }, _ => none },
        7 => t switch { 0 => new[] { 0 }, 1 => new[] { 1 }, 3 => new[] { 2 }, 6 => new[] { 3 }, >= 7 => new[] { 4 }, _ => none },
        8 or 15 or 17 or 18 => t == 0 ? new[] { 0 } : none,
        19 => t switch
        {
            0 => new[] { 0 },
            3 => new[] { 1 },
            6 => new[] { 2 },
            7 => new[] { 3 },
            14 => new[] { 4 },
            15 => new[] { 5 },
            17 => new[] { 6 },
            18 => new[] { 7 },
            _ => none,
        },
        _ => none,
    };

    /// <summary>
    /// The children of "Barricades" shown at task index <paramref name="t"/> while the level is unfinished,
    /// out of <paramref name="count"/> children. Only levels 1 to 7 have barricades.
    /// </summary>
    public static int[] Barricades(string level, int t, int count)
    {
        // A name without a usable number gives 0 and ends in the default case, as do levels from 8
        // up. Only cases 5 and 6 look at count; the others return fixed indices, up to 12 in level
        // 2, whether or not that many children exist.
        switch (LevelNumber(level))
        {
            case 1:
                return new[] { 0, 1 };
            case 2:
                // Indices 5, 7 and 9 are the loading tasks at the sand, iron and rubble outputs
                // and share one layout, while the deliveries at 6, 8 and 10 each have their own.
                // Index 11 is the completion step and falls through to none.
                return t switch
                {
                    <= 3 => new[] { 0, 1, 4, 5 },
                    4 => new[] { 1, 2, 4, 5, 12 },
                    5 or 7 or 9 => new[] { 1, 2, 4, 5, 6, 7 },
                    6 => new[] { 1, 3, 4, 5, 6, 8, 9 },
                    8 => new[] { 1, 2, 4, 5, 7 },
                    10 => new[] { 1, 3, 4, 5, 6, 10, 11 },
                    _ => none,
                };
            case 3:
            {
                // Children 2, 4 and 5 stay up throughout, and one more joins them depending on the
                // task: 3 for indices 0 to 6, 0 for index 7, 1 for index 8. At index 7 the result
                // is 2, 4, 5, 0, so callers cannot count on ascending order.
                var shown = new List<int> { 2, 4, 5 };
                if (t <= 6)
                    shown.Add(3);
                if (t == 7)
                    shown.Add(0);
                if (t == 8)
                    shown.Add(1);
                return shown.ToArray();
            }
            case 4:
            {
                // The set shrinks as the chain advances: 0, 3, 1, 2 at index 0, then 0, 3, 1 at
                // indices 1 and 2, then 0 and 3 from index 3 on.
                var shown = new List<int> { 0, 3 };
                if (t <= 2)
                    shown.Add(1);
                if (t == 0)
                    shown.Add(2);
                return shown.ToArray();
            }
            case 5:
                // Every child is shown whatever the task, so barricades added to the scene are
                // included through count. A count of 0 gives an empty array; a negative one makes
                // Range throw.
                return Enumerable.Range(0, count).ToArray();
            case 6:
            {
                // These are the children to leave out, the reverse of the lists in the other
                // cases. Indices up to 3 leave out 3, 5 and 10, index 4 leaves out 2, 4 and 9, and
                // later ones 3, 4 and 9.
                int[] left = t <= 3 ? new[] { 3, 5, 10 } : t == 4 ? new[] { 2, 4, 9 } : new[] { 3, 4, 9 };
                // Keeps each index that IndexOf does not find in left. With 12 children at index
                // 0, the result is 0, 1, 2, 4, 6, 7, 8, 9, 11.
                return Enumerable.Range(0, count).Where(i => Array.IndexOf(left, i) < 0).ToArray();
            }
            case 7:
                // Child 0 is missing only at index 3, the task of driving vehicle 6 to "Truck &
                // Lowbed Park 2".
                return t == 3 ? new[] { 1, 2, 3 } : new[] { 1, 2, 3, 0 };
            default:
                return none;
        }
    }

    /// <summary>Traffic rule of task index <paramref name="t"/>: true takes the traffic off, false lets it back, null leaves it.</summary>
    public static bool? TrafficOff(string level, int t)
    {
        if (LevelNumber(level) != 5)
            return null;
        // Covers the tasks from the three excavation dumps at index 3 to "Excavation Filled" at
        // index 7. The indices before 3 give null, so they leave the traffic as it is.
        if (t >= 3 && t <= 7)
            return true;
        // Index 8 is the completion step of "Level 5", so the traffic comes back when the last
        // task is done. If a task is added to that chain, both this number and the range above
        // have to move with it.
        return t == 8 ? false : null;
    }

    /// <summary>What a scene start prepares for task index <paramref name="t"/>, accepted or not.</summary>
    public static TaskAction[] SceneStartActions(string level, int t) => (LevelNumber(level), t) switch
    {
        (3, 7) => new[] { Effects, Load(3, Dirt) },
        (3, 8) => new[] { Effects, Load(2, Dirt) },
        (4, 0) => new[] { Load(2, Rubble) },
        (6, 3) or (6, 7) => new[] { ReleaseCargo },
        (8, 1) => new[] { Effects, Load(3, Dirt) },
        (10, 0) => new[] { Load(2, Dirt) },
        (11, 0) => new[] { Load(0, Dirt) },
        (13, 0) => new[] { Load(4, Dirt) },
        (19, 19) => new[] { ReleaseCargo },
        _ => Array.Empty<TaskAction>(),
    };

    /// <summary>The paint of the wheel loader in a level: its second paint in "Level 3" and "Level 12".</summary>
    public static int LoaderPaint(string level) => level is "Level 3" or "Level 12" ? 1 : 0;

    // ---- the chains ----

    private static TaskStep Task(TaskRule rule, params TaskAction[] accept) => new() { Rule = rule, Accept = accept };

    /// <summary>
    /// The last step of each chain. It leaves Rule unset, which is how Strings tells it from a
    /// task, and its actions include the Unlock of the next level.
    /// </summary>
    private static TaskStep Completion(params TaskAction[] accept) => new() { Accept = accept };

    /// <summary>
    /// One completing string and no marker. It is also the usual base for ThenPark and
    /// ThenEmptyBody, which add a further condition to the same rule.
    /// </summary>
    private static TaskRule Plain(string s) => new() { Kind = TaskRuleKind.Plain, Strings = new[] { s } };

    /// <summary>A marker that only hides the arrow, then a plain completing string.</summary>
    private static TaskRule Marked(string marker, string s) => new() { Kind = TaskRuleKind.Plain, Strings = new[] { s }, Marker = marker };

    /// <summary>A marker that sets flag 1, then a completing string that counts only after it.</summary>
    private static TaskRule Gated(string marker, string s) =>
        new() { Kind = TaskRuleKind.Gated, Strings = new[] { s }, Marker = marker, MarkerSetsFlag = true };

    /// <summary>
    /// The truck number uses the same numbering as Drive, and each task with this rule also drives
    /// that vehicle: 6 in levels 4, 5 and 7, and 9 in level 6.
    /// </summary>
    private static TaskRule Parked(int truck, string s) => new() { Kind = TaskRuleKind.Parked, Strings = new[] { s }, ParkedTruck = truck };

    /// <summary>
    /// Completed by several strings instead of one. The list is stored in the order given, which is
    /// also the order in which Strings reports it.
    /// </summary>
    private static TaskRule Set(params string[] s) => new() { Kind = TaskRuleKind.Set, Strings = s };

    /// <summary>
    /// Stores the same data as Set and differs only in Kind, so the order of the arguments is the
    /// sequence itself. "Level 4" uses it for road dumps 1, 2 and 3.
    /// </summary>
    private static TaskRule Sequence(params string[] s) => new() { Kind = TaskRuleKind.Sequence, Strings = s };

    /// <summary>
    /// This helper and those below change the rule they receive and return that same object, so
    /// calls can be chained. That works because each factory call makes a new rule; a rule shared
    /// between two steps would be changed for both.
    /// </summary>
    private static TaskRule ThenPark(this TaskRule r, bool ignoreCargo)
    {
        // The chains pass true where vehicle 9 is parked and false where the crane, vehicle 8, is.
        // A rule built without this call leaves the property untouched, so the call matters even
        // with false.
        r.ParkIgnoringCargo = ignoreCargo;
        return r;
    }

    private static TaskRule ThenEmptyBody(this TaskRule r, string material)
    {
        // Used in "Level 19" for the three deliveries by vehicle 2, with Soil, Iron and Sand, on
        // top of the "Filled" string of the dump.
        r.EmptyBodyMaterial = material;
        return r;
    }

    private static TaskRule WithMarker(this TaskRule r, string marker)
    {
        // Sets the marker without MarkerSetsFlag, so it gives a rule with several strings the
        // behaviour of Marked, not that of Gated.
        r.Marker = marker;
        return r;
    }

    private static TaskRule LowbedOffFirst(this TaskRule r, int vehicle)
    {
        // Counterpart of LowbedOnAtEnd, with the same vehicle number in both. "Level 4" uses the
        // two on one task; "Level 7" has this one at index 4 and the other only at index 7, so the
        // tasks between them belong to the same span.
        r.LowbedOffFirst = vehicle;
        return r;
    }

    private static TaskRule LowbedOnAtEnd(this TaskRule r, int vehicle)
    {
        // Both chains that use this do so on their last task, and their completion step then also
        // runs LowbedPlaces(6, true).
        r.LowbedOnAtCompletion = vehicle;
        return r;
    }

    private static TaskRule HidingArrow(this TaskRule r)
    {
        // Used for the two three-cargo tasks of "Level 6"; its six-cargo tasks use SubArrows
        // instead.
        r.HideArrowWhileAnySet = true;
        return r;
    }

    private static TaskRule SubArrows(this TaskRule r, params int[] flags)
    {
        // Both uses pass six flags, a rearrangement of 1 to 6, with a rule of six strings. If the
        // number of cargo strings changes, this list needs to change too.
        r.SubArrowFlags = flags;
        return r;
    }

    /// <summary>
    /// Both ends are included, hence the + 1: moved(4, 9) takes 9 - 4 + 1 = 6 numbers and gives
    /// "Crane Cargo Moved 4" to "Crane Cargo Moved 9".
    /// </summary>
    private static string[] moved(int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(i => "Crane Cargo Moved " + i).ToArray();

    /// <summary>
    /// Runs once, for the chains field. An exception in here surfaces as a
    /// TypeInitializationException at the first use of the class, not where the bad entry stands.
    /// </summary>
    private static Dictionary<string, LevelChain> build()
    {
        // The Unlock actions link the levels in an order other than their numbers: 8, 9, 1, 10,
        // 11, 2, 12, 13, 3, 14, 15, 4, 16, 17, 5, 18, 6, 7, 19, 20. No chain unlocks 8, and 20 has
        // no chain of its own. Taking a level out means pointing the Unlock before it at the one
        // after. Within a chain, the first Task has index 0.
        var all = new List<LevelChain>
        {
            Chain(1, 3,
                Task(Plain("Parking Spot Small Truck Quarry 1"), Drive(3)),
                Task(Marked("Quarry Entrance Dump 1 Once", "Small Truck Load Filled"), Advert, Drive(1), Allow(1, Sand)),
                Task(Marked("Quarry Entrance Dump 2 Once", "Small Truck Load Emptied"), Drive(3), PlaceAt(1, 1)),
                Task(Plain("Parking Spot Small Truck Quarry 2"), Drive(3)),
                Task(Gated("Quarry Dump Once", "Small Truck Load Filled"), Advert, Drive(1), Allow(1, Iron)),
                Task(Gated("Facility Dump 1 Once", "Facility Input Dump Filled"), Drive(3), PlaceAt(1, 1)),
                Completion(Unlock("Level 10"))),

            Chain(2, 0,
                Task(Plain("Parking Spot Dump Truck"), Drive(0)),
                Task(Marked("Quarry Dump Once", "Dump Truck Load Filled"), Advert, Drive(1)),
                Task(Gated("Export Dump Once", "Dump Truck Load Emptied"), Drive(0), PlaceAt(1, 0)),
                Task(Marked("Large Truck Load Once", "Large Truck Load Filled"), Advert, PlaceAt(1, 1), Drive(1), PlaceAt(0, 1)),
                Task(Plain("Facility Input Dump Filled"), Drive(2), PlaceAt(1, 2)),
                Task(Gated("Facility Output Dump (Sand) Once", "Small Truck Load Filled"), Advert, Drive(1), Allow(1, Sand), PlaceAt(2, 0)),
                Task(Gated("Destination Sand Dump Once", "Small Truck Load Emptied"), Drive(3), PlaceAt(1, 2)),
                Task(Gated("Facility Output Dump (Iron) Once", "Small Truck Load Filled"), Advert, Drive(1), Allow(1, Iron), PlaceAt(3, 1)),
                Task(Gated("Destination Iron Dump Once", "Small Truck Load Emptied"), Drive(3), PlaceAt(1, 2)),
                Task(Gated("Facility Output Dump (Rubble) Once", "Large Truck Load Filled"), Advert, PlaceAt(2, 1), Drive(1), Allow(1, Rubble)),
                Task(Gated("Destination Rubble Dump Once", "Large Truck Load Emptied"), Drive(2), PlaceAt(1, 2)),
                Completion(Unlock("Level 12"))),

            Chain(3, 4,
                Task(Plain("Parking Spot Mining Truck Quarry"), Drive(4), PlaceAt(1, 0)),
                Task(Gated("Quarry Dump Once", "Mining Truck Load Filled"), Advert, Drive(1), Allow(1, Dirt)),
                Task(Gated("Quarry Entrance Dump Once", "Mining Truck Load Emptied"), Drive(4), PlaceAt(1, 0)),
                Task(Plain("Parking Spot Mining Truck Quarry"), Drive(4), PlaceAt(1, 0)),
                Task(Gated("Quarry Dump Once", "Mining Truck Load Filled"), Advert, Drive(1), Allow(1, Dirt)),
                Task(Gated("Quarry Entrance Dump Once", "Mining Truck Load Emptied"), Drive(4), PlaceAt(1, 0)),
                Task(Plain("Facility 1 Input Dump Filled"), Advert, Drive(1), PlaceAt(1, 1), PlaceAt(4, 1)),
                Task(Plain("Facility 2 Input Dump Filled"), Drive(3), PlaceAt(1, 1), Effects, Load(3, Dirt)),
                Task(Plain("Facility 3 Input Dump Filled"), Advert, PlaceAt(1, 1), PlaceAt(2, 1), Drive(2), Effects, Load(2, Dirt)),
                Completion(Unlock("Level 14"))),

            Chain(4, 2,
                Task(Plain("Filling Dump 4 Filled"), Drive(2)),
                Task(Parked(6, "Lowbed Truck Parking 1"), Advert, Drive(6), PlaceAt(2, 0)),
                Task(Plain("Lowbed Truck Excavator Parking"), Drive(5), Allow(5, Rubble)),
                Task(Parked(6, "Lowbed Truck Parking 2"), Drive(6)),
                Task(Sequence("Road Dump 1 Filled", "Road Dump 2 Filled", "Road Dump 3 Filled").LowbedOffFirst(6).LowbedOnAtEnd(6),
                    Advert, LowbedPlaces(6, false), Drive(5)),
                Completion(LowbedPlaces(6, true), Unlock("Level 16"))),

            Chain(5, 6,
                Task(Parked(6, "Lowbed Truck Parking 1"), Drive(6)),
                Task(Plain("Lowbed Truck Excavator Parking"), Drive(7)),
                Task(Plain("Lowbed Truck Parking 2"), Drive(6)),
                Task(Set("Excavation Dump 1 Filled", "Excavation Dump 2 Filled", "Excavation Dump 3 Filled").WithMarker("Excavation Once"),
                    Advert, LowbedPlaces(6, false), Drive(7), Allow(7, Dirt)),
                Task(Plain("Crane Truck Parking 1").ThenPark(ignoreCargo: false), Drive(8), PlaceAt(7, 1)),
                Task(Set(moved(1, 2)), Advert, Drive(8)),
                Task(Set(moved(3, 4)), Drive(8)),
                Task(Marked("Excavation Once", "Excavation Filled"), Advert, PlaceAt(8, 1), Drive(7)),
                Completion(LowbedPlaces(6, true), Unlock("Level 18"))),

            Chain(6, 9,
                Task(Parked(9, "Long Lowbed Truck Parking 1"), Drive(9)),
                Task(Set(moved(1, 3)).HidingArrow(), Drive(8)),
                Task(Plain("Long Lowbed Truck Parking 2"), Advert, Drive(9), PlaceAt(8, 1), TogglePark),
                Task(Set(moved(4, 9)).SubArrows(1, 2, 3, 6, 4, 5), ReleaseCargo, Drive(8)),
                Task(Plain("Long Lowbed Truck Parking 3"), Advert, PlaceAt(9, 1), PlaceAt(8, 2), Drive(9), TogglePark),
                Task(Set(moved(1, 3)).HidingArrow(), Drive(8)),
                Task(Plain("Long Lowbed Truck Parking 4"), Advert, Drive(9), TogglePark),
                Task(Set(moved(10, 15)).SubArrows(4, 5, 6, 1, 3, 2), ReleaseCargo, PlaceAt(8, 3), Drive(8)),
                Completion(LowbedPlaces(9, true), Unlock("Level 7"))),

            Chain(7, 2,
                Task(Plain("Large Truck Park 1"), Drive(2)),
                Task(Parked(6, "Truck & Lowbed Park 1"), Drive(6)),
                Task(Plain("Lowbed Truck Excavator Parking"), Advert, Drive(7)),
                Task(Parked(6, "Truck & Lowbed Park 2"), Drive(6)),
                Task(Set("Landslide Dump 1 Emptied", "Landslide Dump 2 Emptied", "Landslide Dump 3 Emptied", "Large Truck Load Filled").LowbedOffFirst(6),
                    Advert, Drive(7)),
                Task(Plain("Gas Dump 1 Filled"), PlaceAt(7, 1), Drive(2)),
                Task(Plain("Crane Truck Park 1").ThenPark(ignoreCargo: false), Drive(8)),
                Task(Plain("Crane Cargo Moved 1").LowbedOnAtEnd(6), Advert, Drive(8)),
                Completion(LowbedPlaces(6, true), Unlock("Level 19"))),

            Chain(8, 3,
                Task(Plain("Small Truck Parked"), Drive(3)),
                Task(Plain("Dump 1 Filled"), Drive(3), Effects, Load(3, Dirt)),
                Completion(Unlock("Level 9"))),

            Chain(9, 1,
                Task(Set("Dump 1 Filled", "Dump 2 Filled", "Dump 3 Filled"), Drive(1), Allow(1, Dirt)),
                Completion(Unlock("Level 1"))),

            Tutorial(10, 2, "Dump 1 Filled", "Level 11"),
            Tutorial(11, 0, "Dump 1 Filled", "Level 2"),
            Tutorial(12, 1, "Mining Truck Load Filled", "Level 13"),
            Tutorial(13, 4, "Dump 1 Filled", "Level 3"),
            Tutorial(14, 5, "Small Truck Load Filled", "Level 15"),
            Tutorial(15, 6, "Lowbed Park Finished", "Level 4"),
            Tutorial(16, 7, "Small Truck Load Filled", "Level 17"),

            Chain(17, 8,
                Task(Plain("Crane Park Finished").ThenPark(ignoreCargo: false), Drive(8)),
                Task(Plain("Crane Cargo Moved 1"), Drive(8)),
                Completion(Unlock("Level 5"))),

            Tutorial(18, 9, "Long Lowbed Park Finished", "Level 6"),

            Chain(19, 2,
                Task(Plain("Large Truck Parked"), Drive(2)),
                Task(Plain("Large Truck Load Filled"), Advert, Drive(7), Allow(7, Dirt)),
                Task(Plain("Task Soil Dump Filled").ThenEmptyBody(Soil), Drive(2), PlaceAt(7, 0)),
                Task(Plain("Large Truck Parked 2"), Advert, Drive(2)),
                Task(Plain("Large Truck Load Filled"), Drive(5), Allow(5, Iron)),
                Task(Plain("Task Iron Dump Filled").ThenEmptyBody(Iron), Advert, Drive(2), PlaceAt(5, 0)),
                Task(Plain("Large Truck Parked 3"), Drive(2)),
                Task(Plain("Dump Truck Parked"), Advert, Drive(0)),
                Task(Plain("Dump Truck Load Filled"), Drive(1), Allow(1, Dirt)),
                Task(Plain("Export Dump Filled"), Drive(0), PlaceAt(1, 0)),
                Task(Plain("Large Truck Load Filled"), Drive(1), PlaceAt(1, 1)),
                Task(Plain("Facility Input Dump Filled"), Advert, Drive(2), PlaceAt(1, 2)),
                Task(Plain("Large Truck Load Filled"), Drive(1), PlaceAt(2, 1), Allow(1, Sand)),
                Task(Plain("Task Sand Dump Filled").ThenEmptyBody(Sand), Advert, Drive(2), PlaceAt(1, 2)),
                Task(Plain("Truck & Long Lowbed Parked").ThenPark(ignoreCargo: true), Drive(9), PlaceAt(1, 0), PlaceAt(2, 2), Allow(1, Dirt)),
                Task(Plain("Crane Truck Parked").ThenPark(ignoreCargo: false), Advert, Drive(8)),
                Task(Set(moved(1, 2)), Drive(8)),
                Task(Plain("Truck & Long Lowbed Parked 2").ThenPark(ignoreCargo: true), Advert, Drive(9), TogglePark),
                Task(Plain("Crane Truck Parked 2").ThenPark(ignoreCargo: false), Drive(8)),
                Task(Set("Container Placed 1", "Container Placed 2"), Advert, Drive(8), ReleaseCargo),
                Completion(LowbedPlaces(9, true), Unlock("Level 20"))),
        };
        // ToDictionary throws on a repeated key, so two chains with the same level number stop the
        // class from loading instead of one replacing the other.
        return all.ToDictionary(c => c.Level, StringComparer.Ordinal);
    }

    /// <summary>
    /// The key is put together here and must keep the exact form "Level n" that callers pass to
    /// For. In every chain firstVehicle equals the Drive number of the first task, so change the
    /// two together; Tutorial ensures this by using one argument for both.
    /// </summary>
    private static LevelChain Chain(int level, int firstVehicle, params TaskStep[] steps) =>
        new() { Level = "Level " + level, FirstVehicle = firstVehicle, Steps = steps };

    // A short tutorial: one task that drives the level's first vehicle, completed by one string.
    private static LevelChain Tutorial(int level, int vehicle, string completedBy, string next) =>
        Chain(level, vehicle, Task(Plain(completedBy), Drive(vehicle)), Completion(Unlock(next)));
}
