/*
 * Turns the text of a ranking reply into an object and back. Parse deserializes with shared
 * options whose two converters accept loosely typed numbers and names, then repairs null lists and
 * drops null players, so callers get lists they can walk without null checks. A reply that cannot
 * be read gives a logged warning and null instead of an exception.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game;

/// <summary>A ranking reply: the player's best, rank and avatar, and the players ranked above and around.</summary>
public sealed class LeaderBoardData
{
    /// <summary>
    /// Field names double as the JSON keys, matched with case, so renaming one silently leaves it
    /// at its default.
    /// </summary>
    public int score;
    public int current_position;
    public int avt;
    public List<Player> pre_player = new();
    public List<Player> around_player = new();

    public sealed class Player
    {
        public string player_name = "";
        public int score;
        public int avt;
        public int rank;
        public int current_position;
    }

    /// <summary>
    /// The serializer skips fields unless IncludeFields is set, and the data here is all fields.
    /// The converters apply to each int and string in the reply.
    /// </summary>
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new LenientInt(), new LenientString() },
    };

    /// <summary>Read a reply; null (with a warning) when it is not a ranking record.</summary>
    public static LeaderBoardData? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("leaderboard: empty ranking reply ignored");
            return null;
        }
        try
        {
            var data = JsonSerializer.Deserialize<LeaderBoardData>(text, options);
            // Only the JSON literal null lands here; an array or a bare number throws and is
            // caught below.
            if (data == null) { Log.Warning("leaderboard: ranking reply is not an object; ignored"); return null; }
            // A missing list keeps its empty initializer, but an explicit null overwrites it.
            data.pre_player ??= new();
            data.around_player ??= new();
            // Null entries must go before the loops below, which dereference each player.
            data.pre_player.RemoveAll(static p => p == null);
            data.around_player.RemoveAll(static p => p == null);
            foreach (var p in data.pre_player) p.player_name ??= "";
            foreach (var p in data.around_player) p.player_name ??= "";
            return data;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"leaderboard: ranking reply does not parse ({e.Message}); ignored");
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, options);

    /// <summary>Whole numbers written as 120.0 or "120" still read; null reads as 0.</summary>
    sealed class LenientInt : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    // 120 returns here; 120.0 or 3000000000 fails and goes through double, giving
                    // 120 and 2147483647. Halves round to even, so 2.5 gives 2.
                    if (reader.TryGetInt32(out int i)) return i;
                    double d = reader.GetDouble();
                    return double.IsFinite(d) ? (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue) : 0;
                case JsonTokenType.String:
                    var s = reader.GetString();
                    // "1e3" reads as 1000, but "1,200" gives 0 because this style allows no
                    // thousands separators.
                    if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
                        return (int)Math.Clamp(Math.Round(v), int.MinValue, int.MaxValue);
                    return 0;
                case JsonTokenType.Null:
                    return 0;
                default:
                    // Parse catches this, so one true or object in a number's place discards the
                    // whole reply.
                    throw new JsonException($"expected a number, found {reader.TokenType}");
            }
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>A name written as a number still reads as text.</summary>
    sealed class LenientString : JsonConverter<string>
    {
        /// <summary>
        /// Without this the serializer would store null itself and never call Read, which turns it
        /// into empty text.
        /// </summary>
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString() ?? "",
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            JsonTokenType.Null => "",
            _ => throw new JsonException($"expected text, found {reader.TokenType}"),
        };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
