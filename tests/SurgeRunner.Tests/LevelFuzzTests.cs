/*
 * Damages the shipped level files and game settings at random and checks that loading either works
 * or throws ContentDataException with the file name in front. Both tests draw from their own
 * seeded generator and pass it to Damage.Apply, which edits the parsed JSON tree first and the
 * written text last. Level cases run through LevelFile.Parse and LevelBuilder.Build, and some of
 * the accepted ones are then instantiated in a World. Since one generator supplies each choice in
 * turn, an added, removed or reordered draw changes the cases that follow it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Xunit.Abstractions;

namespace SurgeRunner.Tests;

/// <summary>
/// Damaged copies of the shipped content, made by a seeded generator: whatever the damage, loading
/// either succeeds or fails with a <see cref="ContentDataException"/> whose message names the file.
/// </summary>
public class LevelFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Fixed so that a failing case number can be run again. The asserted counts of rejected cases
    /// were reached with this sequence, so a new seed or a new draw can move them.
    /// </summary>
    private const int Seed = 7321;

    private static readonly string ShippedContent = ContentStore.DefaultRoot;

    [Fact]
    public void DamagedLevelFilesFailOnlyWithAMessageNamingTheFile()
    {
        // Directory listings have no promised order, and the generator picks files by index, so
        // without the sort one seed could damage different files on different machines. The name
        // is put together with forward slashes to give the same label on each platform.
        var sources = Directory.GetFiles(Path.Combine(ShippedContent, "Levels"), "Level_*.json").Order(StringComparer.Ordinal)
            .Select(path => (file: "content/Levels/" + Path.GetFileName(path), text: File.ReadAllText(path))).ToArray();
        // Catches a wrong content folder before the loop, where picking from an empty array would
        // fail with an index error that says nothing about the cause.
        Assert.True(sources.Length >= 20);
        var random = new Random(Seed);
        var accepted = new List<LevelDefinition>();
        int rejected = 0;
        for (int n = 0; n < 2000; n++)
        {
            (string file, string text) = sources[random.Next(sources.Length)];
            (string damaged, string how) = Damage.Apply(text, random);
            // The damage is done before the try, so an error in the generator itself is not taken
            // for a loader failure.
            try
            {
                LevelDefinition level = LevelFile.Parse(damaged, file);
                // The builder refuses some definitions by its own checks, so a level counts as
                // accepted only after both calls. The built result is dropped here.
                LevelBuilder.Build(level, file);
                accepted.Add(level);
            }
            catch (ContentDataException e)
            {
                Assert.True(e.Message.StartsWith(file + ": ", StringComparison.Ordinal), $"case {n} ({how}): the message does not name the file: {e.Message}");
                rejected++;
            }
            catch (Exception e)
            {
                // A failed assertion in the catch above does not land here, since catch clauses of
                // one try do not guard each other. The message carries the case, seed, file and
                // damage needed to repeat it.
                Assert.Fail($"case {n} of seed {Seed} ({file}, {how}) threw {e.GetType().Name}: {e.Message}");
            }
        }
        // Written before the range check so that the counts can be seen when it fails. The upper
        // limit of 1990 out of 2000 leaves at least 10 accepted levels for the loop below.
        output.WriteLine($"seed {Seed}: {rejected} rejected, {accepted.Count} accepted");
        // Both sides are exercised: most damage is caught, some (a shuffled row, a smaller number) is still a level.
        Assert.InRange(rejected, 1000, 1990);

        // The builder trusts what the checks let through; build some of it for real to hold them to that.
        foreach (LevelDefinition level in accepted.Take(25))
        {
            // A new world for each level keeps its error count separate from the levels before it.
            var world = new World(1);
            GameObject root = world.Instantiate(LevelBuilder.Build(level, "fuzz").levelTemplate);
            Assert.NotNull(root.GetComponent<LevelManager>()!.finishLine);
            // Catches errors that the world counted without throwing, which the line above would
            // not notice.
            Assert.Equal(0, world.ErrorCount);
        }
    }

    /// <summary>
    /// Settings are only parsed, with no build step after it. At least 300 of the 500 cases must be
    /// refused and at least 5 accepted.
    /// </summary>
    [Fact]
    public void DamagedGameConfigFailsOnlyWithAMessageNamingTheFile()
    {
        string text = File.ReadAllText(Path.Combine(ShippedContent, "game.json"));
        var random = new Random(Seed);
        int rejected = 0;
        for (int n = 0; n < 500; n++)
        {
            (string damaged, string how) = Damage.Apply(text, random);
            try
            {
                GameConfig.Parse(damaged, "content/game.json");
            }
            catch (ContentDataException e)
            {
                Assert.True(e.Message.StartsWith("content/game.json: ", StringComparison.Ordinal), $"case {n} ({how}): {e.Message}");
                rejected++;
            }
            catch (Exception e)
            {
                Assert.Fail($"case {n} of seed {Seed} ({how}) threw {e.GetType().Name}: {e.Message}");
            }
        }
        output.WriteLine($"seed {Seed}: {rejected} of 500 damaged configurations rejected");
        // As for the levels: most damage is caught (a check that lets bad values through drops the count), some is harmless.
        Assert.InRange(rejected, 300, 495);
    }

    /// <summary>One to three random injuries to a JSON text: to its tree (fields, types, numbers, arrays, kinds) and to the text itself.</summary>
    private static class Damage
    {
        /// <summary>
        /// Chosen around type limits: 1e39 and 1e300 fit a double but not a float, 3.4e38 is just
        /// under the largest float, 2147483648 is one more than the largest int, and 1e-45 is about
        /// the smallest positive float. 200 and 201 lie on either side of the limit for repeat.
        /// </summary>
        private static readonly double[] Numbers = [1e39, -1e39, 1e300, 3.4e38, -1, -1000, 0, 1e-45, 2147483648, 0.5, 1e6, 200, 201, 2.5];

        /// <summary>
        /// A mix of accepted words, which do harm when they land in the wrong field, and near
        /// misses: a kind with a trailing space, one in capitals, an unknown kind and an empty
        /// string.
        /// </summary>
        private static readonly string[] Words =
        [
            "orb", "diamond", "gate", "wall", "enemy", "obstacle", "lava", "bridge", "arrow", "dragon", "ball", "",
            "spinner", "swing", "slide", "spin", "raised", "side", "meadow", "dusk", "lava ", "ORB",
        ];

        // Things a hand, a merge or a broken disk leave in a file; NaN and Infinity are what other writers put for bad numbers.
        private static readonly string[] Tokens = ["NaN", "Infinity", "-Infinity", "1e400", "\"\\uD800\"", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "null", "{}", "\"\""];

        /// <summary>
        /// Returns the damaged text and a description of what was done, which the tests put in
        /// their failure messages.
        /// </summary>
        public static (string text, string how) Apply(string text, Random random)
        {
            // Parsing rejects comments unless told to skip them. They are not kept in the tree, so
            // the damaged text has none.
            JsonNode root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
            var how = new List<string>();
            // The upper bound is exclusive, so this gives 1, 2 or 3.
            int injuries = random.Next(1, 4);
            bool textLevel = false;
            for (int i = 0; i < injuries; i++)
            {
                int kind = random.Next(10);
                // Draws of 8 and 9 only set a flag, because the tree has to stay whole until it is
                // written out. Text damage is then done once however often it was drawn: 9, 2, 8
                // gives one tree edit and one text edit.
                if (kind >= 8)
                {
                    textLevel = true;
                    continue;
                }
                how.Add(Tree(root, kind, random));
            }
            string result = root.ToJsonString();
            if (textLevel) result = Text(result, random, how);
            return (result, string.Join("; ", how));
        }

        /// <summary>
        /// Changes the tree in place and returns what it did. When the tree has no node of the
        /// wanted sort, it returns a "no ..." or "nothing ..." text and leaves the tree as it was.
        /// </summary>
        private static string Tree(JsonNode root, int kind, Random random)
        {
            // Collected afresh for each injury, since an earlier one may have removed or replaced
            // nodes.
            var nodes = new List<(JsonNode? node, JsonNode parent, string path)>();
            Collect(root, "", nodes);
            switch (kind)
            {
                case 0:
                {
                    var objects = nodes.Where(n => n.node is JsonObject o && o.Count > 0).ToList();
                    if (objects.Count == 0) return "nothing to delete";
                    var o = (JsonObject)objects[random.Next(objects.Count)].node!;
                    string key = o.ElementAt(random.Next(o.Count)).Key;
                    o.Remove(key);
                    return $"deleted {key}";
                }
                case 1:
                {
                    if (nodes.Count == 0) return "nothing to change";
                    (JsonNode? node, JsonNode parent, string path) = nodes[random.Next(nodes.Count)];
                    // A JSON null is a C# null in this tree, hence the nullable result. The new
                    // value can be of the same type as the old one.
                    JsonNode? other = random.Next(7) switch
                    {
                        0 => JsonValue.Create("text"),
                        1 => JsonValue.Create(12),
                        2 => JsonValue.Create(true),
                        3 => null,
                        4 => new JsonArray(),
                        5 => new JsonObject(),
                        _ => new JsonArray(1, 2),
                    };
                    Replace(parent, path, node, other);
                    return $"changed the type of {path}";
                }
                // Two draws lead here, so numbers are hit twice as often as the other targets.
                case 2 or 3:
                {
                    var numbers = nodes.Where(n => n.node is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
                    if (numbers.Count == 0) return "no number";
                    (JsonNode? node, JsonNode parent, string path) = numbers[random.Next(numbers.Count)];
                    double current = node is JsonValue v && v.TryGetValue(out double d) ? d : 1;
                    // One time in three the sign is flipped, so 24 becomes -24; otherwise a value
                    // comes from the Numbers table.
                    double value = random.Next(3) == 0 ? -current : Numbers[random.Next(Numbers.Length)];
                    Replace(parent, path, node, JsonValue.Create(value));
                    return $"{path} = {value.ToString(CultureInfo.InvariantCulture)}";
                }
                case 4:
                {
                    var arrays = nodes.Where(n => n.node is JsonArray { Count: > 0 }).ToList();
                    if (arrays.Count == 0) return "no array";
                    (JsonNode? node, _, string path) = arrays[random.Next(arrays.Count)];
                    var a = (JsonArray)node!;
                    int at = random.Next(a.Count);
                    // One time in four the entry is copied 50 to 1199 times, enough to pass limits
                    // such as 1000 track points.
                    int copies = random.Next(4) == 0 ? random.Next(50, 1200) : 1;
                    // A node can have only one parent, so each insert needs a clone. The insert
                    // pushes the entry to the right and a[at] is then the newest copy, equal to
                    // the first: [a, b] with at 1 and two copies becomes [a, b, b, b].
                    for (int c = 0; c < copies; c++) a.Insert(at, a[at]?.DeepClone());
                    return $"{path}[{at}] copied {copies} times";
                }
                case 5:
                {
                    var arrays = nodes.Where(n => n.node is JsonArray { Count: > 1 }).ToList();
                    if (arrays.Count == 0) return "no array";
                    (JsonNode? node, _, string path) = arrays[random.Next(arrays.Count)];
                    var a = (JsonArray)node!;
                    // Copied before the array is cleared; the clones have no parent and can be
                    // added back.
                    JsonNode?[] items = a.Select(x => x?.DeepClone()).ToArray();
                    random.Shuffle(items);
                    a.Clear();
                    foreach (JsonNode? item in items) a.Add(item);
                    return $"shuffled {path}";
                }
                case 6:
                {
                    var strings = nodes.Where(n => n.node is JsonValue v && v.GetValueKind() == JsonValueKind.String).ToList();
                    if (strings.Count == 0) return "no string";
                    (JsonNode? node, JsonNode parent, string path) = strings[random.Next(strings.Count)];
                    string word = Words[random.Next(Words.Length)];
                    Replace(parent, path, node, JsonValue.Create(word));
                    return $"{path} = '{word}'";
                }
                default:
                {
                    // Cut an array down to one or no entries: the one-point track, the empty strip.
                    var arrays = nodes.Where(n => n.node is JsonArray { Count: > 0 }).ToList();
                    if (arrays.Count == 0) return "no array";
                    (JsonNode? node, _, string path) = arrays[random.Next(arrays.Count)];
                    var a = (JsonArray)node!;
                    // Gives 0 or 1. Entries are removed from the end, so the one that may stay is
                    // the first.
                    int keep = random.Next(2);
                    while (a.Count > keep) a.RemoveAt(a.Count - 1);
                    return $"{path} cut to {keep}";
                }
            }
        }

        private static string Text(string text, Random random, List<string> how)
        {
            switch (random.Next(3))
            {
                case 0:
                {
                    // Below the length, so at least one character is lost; 0 leaves an empty text.
                    int at = random.Next(text.Length);
                    how.Add($"text cut at {at}");
                    return text[..at];
                }
                case 1:
                {
                    // A token in place of a value: after a ':' or '[', up to the next ',', ']' or '}'.
                    var starts = new List<int>();
                    for (int i = 0; i < text.Length; i++)
                        if (text[i] is ':' or '[') starts.Add(i + 1);
                    int start = starts[random.Next(starts.Count)];
                    // With the start after the first colon, {"at":24,"x":1} and the token NaN
                    // become {"at":NaN,"x":1}. If no delimiter follows, the rest of the text is
                    // replaced.
                    int end = text.IndexOfAny([',', ']', '}'], start);
                    if (end < 0) end = text.Length;
                    string token = Tokens[random.Next(Tokens.Length)];
                    how.Add($"text {token} at {start}");
                    return text[..start] + token + text[end..];
                }
                default:
                {
                    // The same field twice in one object.
                    int brace = text.IndexOf('{', random.Next(text.Length));
                    // No brace after the random position: fall back to the first character, the
                    // root object's own brace.
                    if (brace < 0) brace = 0;
                    how.Add($"field given twice at {brace}");
                    // For example {"type":"orb"} becomes {"at": 5, "at": 6, "type":"orb"}.
                    return text[..(brace + 1)] + "\"at\": 5, \"at\": 6, " + text[(brace + 1)..];
                }
            }
        }

        /// <summary>
        /// Walks depth first and lists each node with its parent and a path such as objects[2].at.
        /// The root is not listed, since it has no parent through which Replace could change it.
        /// Null values are listed but have nothing below them.
        /// </summary>
        private static void Collect(JsonNode? node, string path, List<(JsonNode?, JsonNode, string)> into)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach ((string key, JsonNode? value) in o)
                    {
                        string p = path.Length > 0 ? $"{path}.{key}" : key;
                        into.Add((value, o, p));
                        Collect(value, p, into);
                    }
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++)
                    {
                        into.Add((a[i], a, $"{path}[{i}]"));
                        Collect(a[i], $"{path}[{i}]", into);
                    }
                    break;
            }
        }

        private static void Replace(JsonNode parent, string path, JsonNode? old, JsonNode? with)
        {
            if (parent is JsonObject o)
            {
                // Takes the text after the last dot, so objects[2].at gives "at". Without a dot
                // LastIndexOf returns -1 and the whole path is the key.
                string key = path[(path.LastIndexOf('.') + 1)..];
                // A key that held a '.' of its own is never in these files; the last part is the key.
                o[key] = with;
            }
            else
            {
                var a = (JsonArray)parent;
                // Nodes are compared by reference, so an equal number elsewhere in the array is
                // not mistaken for this one.
                int i = a.IndexOf(old);
                a[i] = with;
            }
        }
    }
}
