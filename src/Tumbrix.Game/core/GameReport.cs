using System.Text.Json;

namespace Tumbrix;

// What a headless run's closing trace line says about the level: the controller's state and
// the stroke and hit counts.
public static class GameReport
{
    public static void WriteEndFields(Utf8JsonWriter w)
    {
        CoreGame? game = CoreGame.Instance;
        w.WriteString("state", game == null ? nameof(CoreGame.GameState.None) : game.State.ToString());
        w.WriteNumber("strokeCount", game == null ? 0 : game.strokeCount);
        w.WriteNumber("hitCount", MySetting.INT_HIT_COUNT);
    }
}
