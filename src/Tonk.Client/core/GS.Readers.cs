/*
 * Gives static, typed reads of one field of a JSON message by passing the node, key and fallback
 * on to JsonRead. None of them touches GS state, so no instance is needed. The raw JSON read takes
 * no fallback, so its caller must test for null.
 */
using System.Text.Json.Nodes;

namespace Tonk.Client.Core;

public sealed partial class GS
{
    // Read-with-default access to message fields; the rules live in JsonRead.
    public static string STRING_ParseAndGetValue(JsonNode? obj, string key, string _defaultVal) => JsonRead.String(obj, key, _defaultVal);
    public static int INT_ParseAndGetValue(JsonNode? obj, string key, int _defaultVal) => JsonRead.Int(obj, key, _defaultVal);
    public static long LONG_ParseAndGetValue(JsonNode? obj, string key, long _defaultVal) => JsonRead.Long(obj, key, _defaultVal);
    public static double DOUBLE_ParseAndGetValue(JsonNode? obj, string key, double _defaultVal) => JsonRead.Double(obj, key, _defaultVal);
    public static bool BOOL_ParseAndGetValue(JsonNode? obj, string key, bool _defaultVal) => JsonRead.Bool(obj, key, _defaultVal);
    public static JsonNode? JSON_ParseAndGetValue(JsonNode? obj, string key) => JsonRead.Json(obj, key);
}
