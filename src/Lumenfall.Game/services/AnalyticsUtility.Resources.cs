/*
 * Reports catalogue downloads as one event, flattening an optional error into a code, a message
 * and a URL that are present in each report.
 */
using Lumenfall.Game.Config;

namespace Lumenfall.Game.Services;

public static partial class AnalyticsUtility
{
    public const int RESOURCE_STATE_START = 1;
    public const int RESOURCE_STATE_DONE = 2;
    public const int RESOURCE_STATE_FAILED = 3;

    public const int RESOURCE_TYPE_TABLE = 1;
    public const int RESOURCE_TYPE_ICON = 2;
    public const int RESOURCE_TYPE_MUSIC_CLIP = 3;
    public const int RESOURCE_TYPE_LEVEL_MAP = 4;

    /// <summary>Reports a download of a catalogue asset: starting, finished, or failed with its error.</summary>
    public static void Track_Resource_Update(int state, int type, string name, long size, ResourceError? error = null)
    {
        // Stays -1 when there is no response code, which keeps that case apart from a real code of
        // 0.
        long errorCode = -1;
        var errorMessage = "";
        var errorUrl = "";
        if (error is not null)
        {
            // A response code takes precedence over Detail: with 404, the event carries 404, the
            // request error and the URL, and Detail is not sent.
            if (error.ResponseCode is { } code)
            {
                errorCode = code;
                errorMessage = error.RequestError ?? "";
                errorUrl = error.Url ?? "";
            }
            else if (error.Detail is not null)
            {
                // Without a response code only the message is filled; the code stays -1 and the
                // URL empty.
                errorMessage = error.Detail;
            }
        }

        Track("Resource_Update",
            P("State", state),
            P("Type", type),
            P("Name", name),
            P("Size", size),
            P("ErrorCode", errorCode),
            P("ErrorMessage", errorMessage),
            P("ErrorUrl", errorUrl));
    }
}
