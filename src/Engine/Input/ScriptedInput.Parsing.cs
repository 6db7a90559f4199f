/*
 * Turns the JSON text of an input script into a ScriptedInput, or into one error message for the
 * first fault found. TryParse walks the top-level array in order and hands each entry to
 * TryParseEntry, which routes it by its fields to the recording header, a frame-time entry or an
 * input event. Events collect in a list and frame times in a builder, and the script is built from
 * both only after the last entry has passed. Order matters: a recording must come first, frame
 * times must rise, and a "together" event takes its start from the event before it. The small Try
 * helpers near the end each check one value and word its error with the raw JSON that was given.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

// Reading a script: every field checked, and a fault named by its event and field.
public sealed partial class ScriptedInput
{
    /// <summary>
    /// Parses a script whose phases and controls are the game's <paramref name="words"/>; on failure
    /// <paramref name="error"/> names the event (from 1) and the field.
    /// </summary>
    public static bool TryParse(string json, ScriptVocabulary words, out ScriptedInput? script, out string error)
    {
        // Set before any return, so a caller that gets false has a null script, never one holding
        // the entries that passed before the fault.
        script = null;
        JsonDocument doc;
        try
        {
            // Scripts may hold comments and trailing commas, which strict JSON refuses.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Malformed JSON fails before any entry exists, so this message carries no event
            // number.
            error = JsonText.Fault(e);
            return false;
        }
        // Elements are views into the document and cannot be read once it is disposed; what
        // outlives this block must be copied out as strings, numbers or structs, as the parsers
        // below do.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = "the script must be a JSON array of events";
                return false;
            }
            var events = new List<ScriptEvent>();
            var times = new FrameTimes.Builder();
            ScriptRecording? recording = null;
            int index = 0;
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                // Counts every entry from 1, frame-time entries and the recording header included,
                // so the number in an error is the position in the array and not in the events
                // list.
                index++;
                if (!TryParseEntry(e, index, words, events, times, ref recording, out string problem))
                {
                    error = $"event {index}: {problem}";
                    return false;
                }
            }
            script = new ScriptedInput(events, times.Build(), recording);
            error = "";
            return true;
        }
    }

    /// <summary>
    /// Runs the real parser and turns its InvalidOperationException into an ordinary error, so that
    /// TryParse can put the event number in front of it. The exception comes from reading text that
    /// cannot be decoded.
    /// </summary>
    private static bool TryParseEntry(JsonElement e, int index, ScriptVocabulary words, List<ScriptEvent> events, FrameTimes.Builder times,
        ref ScriptRecording? recording, out string problem)
    {
        try
        {
            return TryParseEntryUnguarded(e, index, words, events, times, ref recording, out problem);
        }
        catch (InvalidOperationException)
        {
            // A \u escape of half a surrogate pair: valid JSON, but no text.
            problem = "a string holds an escape that is not a character (such as a lone \\ud800)";
            return false;
        }
    }

    /// <summary>
    /// The order of the tests decides which message a mixed entry gets: one with both "recording"
    /// and "dt" goes to the recording parser, which then refuses "dt" as a stray field.
    /// </summary>
    private static bool TryParseEntryUnguarded(JsonElement e, int index, ScriptVocabulary words, List<ScriptEvent> events,
        FrameTimes.Builder times, ref ScriptRecording? recording, out string problem)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("recording", out JsonElement header))
            return TryParseRecording(e, header, index, out recording, out problem);
        if (e.ValueKind == JsonValueKind.Object && (e.TryGetProperty("dt", out _) || e.TryGetProperty("screen", out _)))
            return TryParseFrameTime(e, times, out problem);
        // The last input event, not the last entry. With an event at frame 10, then a "dt" entry,
        // then a "together" event, the third still joins the event at frame 10.
        ScriptEvent? previous = events.Count > 0 ? events[^1] : null;
        if (!TryParseEvent(e, previous, words, out ScriptEvent ev, out problem)) return false;
        events.Add(ev);
        return true;
    }

    /// <summary>
    /// Every field an input event may carry. A new field must be added here or it is refused as
    /// unknown; TryParseFrameTime also reads this list to tell a misplaced field from a misspelt
    /// one.
    /// </summary>
    private static readonly string[] KnownFields =
        ["frame", "phase", "delay", "together", "pointer", "x", "y", "tap", "swipe", "key", "action", "click", "gamepad"];
    /// <summary>
    /// An event must have exactly one of these. Each also needs its place in KnownFields and,
    /// except for "click", a case in the switch of TryParseEvent, whose default branch treats
    /// whatever is left as a click.
    /// </summary>
    private static readonly string[] ActionFields = ["pointer", "tap", "swipe", "key", "click", "gamepad"];

    /// <summary>
    /// Checks run from general to particular: field names, start time, the single action, the
    /// position, then the action's own value. Later steps lean on earlier ones, and ev stays at its
    /// default unless all of them pass.
    /// </summary>
    private static bool TryParseEvent(JsonElement e, ScriptEvent? previous, ScriptVocabulary words, out ScriptEvent ev, out string error)
    {
        ev = default;
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = "must be an object like {\"frame\": 10, \"tap\": true}";
            return false;
        }
        // A misspelt optional field such as "dealy" would otherwise be ignored and the script
        // would run with different timing.
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(KnownFields, p.Name) < 0)
            {
                error = $"unknown field \"{p.Name}\"";
                return false;
            }
        }

        int frame = 0;
        string? phase = null;
        bool hasFrame = e.TryGetProperty("frame", out JsonElement frameEl);
        bool hasPhase = e.TryGetProperty("phase", out JsonElement phaseEl);
        bool together = false;
        // Only true is accepted; "together": false is an error, and leaving the field out is the
        // way to say no.
        if (e.TryGetProperty("together", out JsonElement togetherEl))
        {
            if (togetherEl.ValueKind != JsonValueKind.True)
            {
                error = $"\"together\" must be true, not {togetherEl.GetRawText()}";
                return false;
            }
            // The start is inherited, so a start given here as well would contradict it.
            if (hasFrame || hasPhase || e.TryGetProperty("delay", out _))
            {
                error = "a \"together\" event starts with the event before it; leave out \"frame\", \"phase\" and \"delay\"";
                return false;
            }
            if (previous is null)
            {
                error = "\"together\" needs an event before it";
                return false;
            }
            together = true;
        }
        // Equal flags mean both or neither, and the message tells the two apart. A "together"
        // event skips this because the check above has already ruled out both fields.
        if (!together && hasFrame == hasPhase)
        {
            error = hasFrame ? "has both \"frame\" and \"phase\"; give one" : "needs \"frame\" (a frame number) or \"phase\" (a phase to wait for)";
            return false;
        }
        if (hasFrame && !TryCount(frameEl, "frame", out frame, out error)) return false;
        if (hasPhase)
        {
            // A value that is not a string becomes null and shares the error of an unknown name.
            // Phases must match the vocabulary exactly, letter case included.
            phase = phaseEl.ValueKind == JsonValueKind.String ? phaseEl.GetString() : null;
            if (phase is null || !words.Phases.Contains(phase))
            {
                error = words.Phases.Count == 0
                    ? $"\"phase\" has nothing to wait for: this game names no phases (not {phaseEl.GetRawText()})"
                    : $"\"phase\" must be one of {Quoted(words.Phases)}, not {phaseEl.GetRawText()}";
                return false;
            }
        }
        int delay = 0;
        // Optional with either kind of start, and 0 when left out.
        if (e.TryGetProperty("delay", out JsonElement delayEl) && !TryCount(delayEl, "delay", out delay, out error)) return false;

        string? actionField = null;
        // The loop goes on after a match so that a second action is caught: "tap" and "key" in one
        // event is an error, not a silent choice of the first.
        foreach (string f in ActionFields)
        {
            if (!e.TryGetProperty(f, out _)) continue;
            if (actionField is not null)
            {
                error = $"has two actions, \"{actionField}\" and \"{f}\"; give one per event";
                return false;
            }
            actionField = f;
        }
        if (actionField is null)
        {
            error = $"has no action; give one of {Quoted(ActionFields)}";
            return false;
        }
        // Without this an "action" on a tap would pass the field check and then have no effect.
        if (actionField is not ("key" or "gamepad") && e.TryGetProperty("action", out _))
        {
            error = "\"action\" belongs to a \"key\" or \"gamepad\" event";
            return false;
        }

        bool hasX = e.TryGetProperty("x", out JsonElement xEl), hasY = e.TryGetProperty("y", out JsonElement yEl);
        Vector2 pos = default;
        // A position needs both halves; from here on hasX alone stands for the pair.
        if (hasX != hasY)
        {
            error = hasX ? "has \"x\" but no \"y\"" : "has \"y\" but no \"x\"";
            return false;
        }
        if (hasX)
        {
            // The kind is tested before GetString because reading a number or object as text
            // throws, and the guard in TryParseEntry would then report a bad escape instead of the
            // real fault.
            bool stick = actionField == "gamepad" && e.GetProperty("gamepad").ValueKind == JsonValueKind.String
                && e.GetProperty("gamepad").GetString() == "stick";
            if (actionField is not ("pointer" or "tap") && !stick)
            {
                error = $"\"x\" and \"y\" belong to \"pointer\", \"tap\" and \"gamepad\": \"stick\" events, not \"{actionField}\"";
                return false;
            }
            if (stick)
            {
                // Stick values are deflections from -1 to 1, while the other positions are canvas
                // pixels, so the same two fields go through different checks.
                if (!TryStickAxis(xEl, "x", out float sx, out error) || !TryStickAxis(yEl, "y", out float sy, out error)) return false;
                pos = new Vector2(sx, sy);
            }
            else if (!TryCoordinate(xEl, "x", out float x, out error) || !TryCoordinate(yEl, "y", out float y, out error)) return false;
            else pos = new Vector2(x, y);
        }

        ScriptAction action;
        Key key = default;
        GamepadButton button = default;
        string? control = null;
        JsonElement value = e.GetProperty(actionField);
        // Null for anything but a string, which lets each case below refuse the wrong kind and the
        // wrong word in one test.
        string? text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        switch (actionField)
        {
            case "pointer":
                action = text switch
                {
                    "down" => ScriptAction.PointerDown,
                    "move" => ScriptAction.PointerMove,
                    "up" => ScriptAction.PointerUp,
                    _ => ScriptAction.None,
                };
                // None is never a valid result here; it marks a word the switch did not know.
                if (action == ScriptAction.None)
                {
                    error = $"\"pointer\" must be \"down\", \"move\" or \"up\", not {value.GetRawText()}";
                    return false;
                }
                // Only "up" may leave out the position. Whether one was given is kept in the
                // event's HasPosition, since a default position of (0, 0) could also be a real
                // one.
                if (!hasX && action != ScriptAction.PointerUp)
                {
                    error = $"\"pointer\": \"{text}\" needs \"x\" and \"y\" (canvas pixels, 1080 x 1920)";
                    return false;
                }
                break;
            case "tap":
                if (value.ValueKind != JsonValueKind.True)
                {
                    error = $"\"tap\" must be true, not {value.GetRawText()}";
                    return false;
                }
                action = ScriptAction.Tap;
                break;
            case "swipe":
                action = text switch
                {
                    "left" => ScriptAction.SwipeLeft,
                    "right" => ScriptAction.SwipeRight,
                    _ => ScriptAction.None,
                };
                if (action == ScriptAction.None)
                {
                    error = $"\"swipe\" must be \"left\" or \"right\", not {value.GetRawText()}";
                    return false;
                }
                break;
            case "key":
                if (text is null || !TryKey(text, out key))
                {
                    error = $"\"key\" must be one of {Quoted(AllKeys.Select(k => k.ToString().ToLowerInvariant()))}, not {value.GetRawText()}";
                    return false;
                }
                if (!TryKeyAction(e, ScriptAction.KeyPress, ScriptAction.KeyDown, ScriptAction.KeyUp, out action, out error)) return false;
                break;
            case "gamepad":
                // Handled before the buttons because "stick" is no button name and follows
                // opposite rules: it needs "x" and "y" and takes no "action".
                if (text == "stick")
                {
                    if (!hasX || e.TryGetProperty("action", out _))
                    {
                        error = "\"gamepad\": \"stick\" needs \"x\" and \"y\" (each from -1 to 1) and no \"action\"";
                        return false;
                    }
                    action = ScriptAction.PadStick;
                    break;
                }
                if (text is null || !TryButton(text, out button))
                {
                    error = $"\"gamepad\" must be \"stick\" or one of {Quoted(AllButtons.Select(ButtonName))}, not {value.GetRawText()}";
                    return false;
                }
                if (!TryKeyAction(e, ScriptAction.PadPress, ScriptAction.PadDown, ScriptAction.PadUp, out action, out error)) return false;
                break;
            // Only "click" reaches this branch, as actionField comes from ActionFields and the
            // others have cases. Control names must match exactly.
            default:
                if (text is null || !words.Controls.Contains(text))
                {
                    error = words.Controls.Count == 0
                        ? $"\"click\" has nothing to press: this game names no controls (not {value.GetRawText()})"
                        : $"\"click\" must be one of {Quoted(words.Controls)}, not {value.GetRawText()}";
                    return false;
                }
                action = ScriptAction.Click;
                control = text;
                break;
        }
        // Both events must have a frame span of 1. A key with "action": "down" can be joined, but
        // the same key without "action" is a press that is released on the next frame, and is
        // refused. Here previous cannot be null, as "together" without an earlier event has
        // already failed.
        if (together && (FrameSpan(action) != 1 || FrameSpan(previous!.Value.Action) != 1))
        {
            error = "\"together\" joins only \"pointer\" events, \"gamepad\": \"stick\" and \"key\" and \"gamepad\" events with \"action\", after another such event";
            return false;
        }
        // A joined event copies the start of the one before it but stores a delay of 0. After an
        // event at frame 10 with delay 5 it holds frame 10, delay 0 and Together set. Chains work
        // because each link copies from a link that has already copied.
        ev = new ScriptEvent(together ? previous!.Value.Frame : frame, together ? previous!.Value.Phase : phase, together ? 0 : delay,
            action, pos, hasX, key, control, together, button);
        error = "";
        return true;
    }

    private static readonly string[] FrameTimeFields = ["frame", "dt", "screen"];

    /// <summary>
    /// Reads an entry that sets a frame's duration, the screen size or both. The caller has already
    /// seen at least one of the two, so only "frame" has to be demanded here.
    /// </summary>
    private static bool TryParseFrameTime(JsonElement e, FrameTimes.Builder times, out string error)
    {
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(FrameTimeFields, p.Name) >= 0) continue;
            error = Array.IndexOf(KnownFields, p.Name) >= 0
                ? $"\"dt\" and \"screen\" go on an entry of their own, with \"frame\" only; \"{p.Name}\" does not belong there"
                : $"unknown field \"{p.Name}\"";
            return false;
        }
        if (!e.TryGetProperty("frame", out JsonElement frameEl))
        {
            error = "a frame-time entry needs \"frame\"";
            return false;
        }
        if (!TryCount(frameEl, "frame", out int frame, out error)) return false;
        // Null means the entry does not give this value, which differs from a given 0; the screen
        // size below works the same way.
        float? dt = null;
        if (e.TryGetProperty("dt", out JsonElement dtEl))
        {
            // Both ends are allowed: 0 and 1 pass, 1.5 does not. The kind comes first because
            // TryGetSingle throws on anything but a number.
            if (dtEl.ValueKind != JsonValueKind.Number || !dtEl.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds < 0f
                || seconds > 1f)
            {
                error = $"\"dt\" must be a number of seconds from 0 to 1, not {dtEl.GetRawText()}";
                return false;
            }
            dt = seconds;
        }
        (int w, int h)? screen = null;
        if (e.TryGetProperty("screen", out JsonElement screenEl))
        {
            if (screenEl.ValueKind != JsonValueKind.Array || screenEl.GetArrayLength() != 2
                || !screenEl[0].TryGetInt32(out int w) || !screenEl[1].TryGetInt32(out int h) || w < 0 || h < 0)
            {
                error = $"\"screen\" must be [width, height] in whole pixels, not {screenEl.GetRawText()}";
                return false;
            }
            if (w < Screen.MinimumSide || h < Screen.MinimumSide)
            {
                error = $"\"screen\" must be at least {Screen.MinimumSide} x {Screen.MinimumSide} pixels, not {screenEl.GetRawText()}";
                return false;
            }
            screen = (w, h);
        }
        // Comes last, so the builder receives only values that were checked. It refuses a frame
        // out of order, and LastFrame supplies the number for the message.
        if (!times.TryAdd(frame, dt, screen))
        {
            error = $"frame-time entries must come in rising frame order; frame {frame} comes after frame {times.LastFrame}";
            return false;
        }
        error = "";
        return true;
    }

    private static readonly string[] RecordingFields = ["frames", "window", "options", "settings"];

    /// <summary>
    /// Every field inside the header is optional and falls back to 0 frames, no window, empty
    /// options and no settings.
    /// </summary>
    private static bool TryParseRecording(JsonElement e, JsonElement header, int index, out ScriptRecording? recording, out string error)
    {
        recording = null;
        // The entry number counts all entries, so this also rules out a second recording.
        if (index != 1)
        {
            error = "\"recording\" describes the whole script and must be its first entry";
            return false;
        }
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name == "recording") continue;
            error = $"\"recording\" stands on an entry of its own, without \"{p.Name}\"";
            return false;
        }
        if (header.ValueKind != JsonValueKind.Object)
        {
            error = "\"recording\" must be an object like {\"frames\": 600}";
            return false;
        }
        foreach (JsonProperty p in header.EnumerateObject())
        {
            if (Array.IndexOf(RecordingFields, p.Name) >= 0) continue;
            error = $"unknown field \"recording.{p.Name}\"";
            return false;
        }
        int frames = 0;
        if (header.TryGetProperty("frames", out JsonElement framesEl) && !TryCount(framesEl, "recording.frames", out frames, out error))
            return false;
        bool window = false;
        if (header.TryGetProperty("window", out JsonElement windowEl))
        {
            if (windowEl.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                error = $"\"recording.window\" must be true or false, not {windowEl.GetRawText()}";
                return false;
            }
            window = windowEl.GetBoolean();
        }
        string options = "";
        if (header.TryGetProperty("options", out JsonElement optionsEl))
        {
            if (optionsEl.ValueKind != JsonValueKind.String)
            {
                error = $"\"recording.options\" must be text, not {optionsEl.GetRawText()}";
                return false;
            }
            options = optionsEl.GetString()!;
        }
        // Ordinal order makes the settings enumerate the same way whatever their order in the
        // script or the machine's culture.
        var settings = new SortedDictionary<string, object>(StringComparer.Ordinal);
        if (header.TryGetProperty("settings", out JsonElement settingsEl) && !TryParseSettings(settingsEl, settings, out error)) return false;
        recording = new ScriptRecording(frames, window, options, settings);
        error = "";
        return true;
    }

    // The settings file's own shape: {"ints": {...}, "floats": {...}, "strings": {...}}.
    private static bool TryParseSettings(JsonElement el, SortedDictionary<string, object> into, out string error)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            error = "\"recording.settings\" must be an object with \"ints\", \"floats\" and \"strings\"";
            return false;
        }
        foreach (JsonProperty section in el.EnumerateObject())
        {
            // A section may be missing, but one that is present must have a known name and hold an
            // object.
            if (section.Name is not ("ints" or "floats" or "strings") || section.Value.ValueKind != JsonValueKind.Object)
            {
                error = $"\"recording.settings.{section.Name}\" is not one of \"ints\", \"floats\", \"strings\" holding an object";
                return false;
            }
            // The three sections share one dictionary keyed by name alone, so a name that appears
            // twice keeps the value read last.
            foreach (JsonProperty p in section.Value.EnumerateObject())
            {
                JsonElement v = p.Value;
                // The section decides the stored type: 1 becomes an int under "ints" and a float
                // under "floats". Null marks a misfit, such as 1.5 under "ints" or a JSON null.
                object? value = section.Name switch
                {
                    "ints" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null,
                    "floats" => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : null,
                    _ => v.ValueKind == JsonValueKind.String ? v.GetString() : null,
                };
                if (value is null)
                {
                    error = $"\"recording.settings.{section.Name}.{p.Name}\" is not a valid value: {v.GetRawText()}";
                    return false;
                }
                into[p.Name] = value;
            }
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Accepts 0 up to the largest int; -1, 2.5, "3" in quotes and larger numbers are refused.
    /// </summary>
    private static bool TryCount(JsonElement el, string field, out int value, out string error)
    {
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out value) && value >= 0)
        {
            error = "";
            return true;
        }
        // A negative number has already been written to value by the failed test, so it is reset
        // here.
        value = 0;
        error = $"\"{field}\" must be a whole number of 0 or more, not {el.GetRawText()}";
        return false;
    }

    /// <summary>
    /// Takes any finite number without a range check, so a point off the canvas such as -50 passes.
    /// The finite test stops numbers too large for a float.
    /// </summary>
    private static bool TryCoordinate(JsonElement el, string field, out float value, out string error)
    {
        if (el.ValueKind == JsonValueKind.Number && el.TryGetSingle(out value) && float.IsFinite(value))
        {
            error = "";
            return true;
        }
        value = 0f;
        error = $"\"{field}\" must be a number (canvas pixels), not {el.GetRawText()}";
        return false;
    }

    // Without "action" a key or button is pressed and released.
    private static bool TryKeyAction(JsonElement e, ScriptAction press, ScriptAction down, ScriptAction up, out ScriptAction action,
        out string error)
    {
        // The caller supplies the three outcomes, so keys and gamepad buttons share this code; a
        // missing "action" returns the press.
        action = press;
        error = "";
        if (!e.TryGetProperty("action", out JsonElement actEl)) return true;
        string? act = actEl.ValueKind == JsonValueKind.String ? actEl.GetString() : null;
        action = act switch
        {
            "down" => down,
            "up" => up,
            _ => ScriptAction.None,
        };
        if (action != ScriptAction.None) return true;
        error = $"\"action\" must be \"down\" or \"up\", not {actEl.GetRawText()}";
        return false;
    }

    /// <summary>
    /// Values beyond the range are refused, not clamped: 1 passes and 1.01 is an error.
    /// </summary>
    private static bool TryStickAxis(JsonElement el, string field, out float value, out string error)
    {
        if (el.ValueKind == JsonValueKind.Number && el.TryGetSingle(out value) && value is >= -1f and <= 1f)
        {
            error = "";
            return true;
        }
        value = 0f;
        error = $"\"{field}\" of the stick must be a number from -1 to 1, not {el.GetRawText()}";
        return false;
    }

    /// <summary>A button's name in scripts: "south", "dpad-left", ...</summary>
    internal static string ButtonName(GamepadButton b) => b switch
    {
        GamepadButton.DpadLeft => "dpad-left",
        GamepadButton.DpadRight => "dpad-right",
        GamepadButton.DpadUp => "dpad-up",
        GamepadButton.DpadDown => "dpad-down",
        _ => b.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Searches by ButtonName, the same function that lists the choices in the error message, so
    /// the two cannot drift apart. The match is exact: "south" is found, "South" is not.
    /// </summary>
    private static bool TryButton(string name, out GamepadButton button)
    {
        foreach (GamepadButton b in AllButtons)
        {
            if (ButtonName(b) != name) continue;
            button = b;
            return true;
        }
        button = default;
        return false;
    }

    /// <summary>
    /// Ignores letter case, so "F11" and "f11" are the same key. Comparing names also keeps out
    /// numbers in text such as "0", which Enum.TryParse would accept.
    /// </summary>
    private static bool TryKey(string name, out Key key)
    {
        foreach (Key k in AllKeys)
        {
            if (!string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)) continue;
            key = k;
            return true;
        }
        key = default;
        return false;
    }

    /// <summary>
    /// Joins names for an error message in the form they take in a script, each in double quotes
    /// with commas between.
    /// </summary>
    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));
}
