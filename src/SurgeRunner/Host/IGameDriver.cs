using System.Numerics;
using System.Text.Json;
using Engine;

namespace SurgeRunner.Host;

/// <summary>
/// The seam between the host and the game: the host owns the loop, the window, the store and the
/// report; the driver builds the scene and tells the host what the player would see.
/// </summary>
public interface IGameDriver
{
    /// <summary>Sets <see cref="World.SceneBuilder"/> and whatever else the game needs; the host then loads the scene.</summary>
    void Install(World world, GameOptions options);

    /// <summary>The phases scripts may wait for and the controls they may click.</summary>
    ScriptVocabulary Vocabulary { get; }

    /// <summary>One of the phases of <see cref="Vocabulary"/>, the one shown now; scripted input waits on it.</summary>
    string Phase { get; }

    /// <summary>
    /// The canvas centre of a control of <see cref="Vocabulary"/>, or of "closead" (a full-screen test
    /// ad's close control), while it is shown and enabled; null otherwise.
    /// </summary>
    Vector2? ControlCentre(string control);

    /// <summary>Adds the game's own fields to the report object being written.</summary>
    void WriteReportFields(Utf8JsonWriter w);
}
