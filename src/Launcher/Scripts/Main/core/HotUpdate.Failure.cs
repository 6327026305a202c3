using System.Collections;
using System.Text.Json;
using System.Xml;
using Engine.Code;
using Engine.Storage;
using static UpdateServices;

public partial class HotUpdate
{
    /// <summary>What the server sent cannot be read: its configuration, a step's description or part list.</summary>
    internal const string UnreadableUpdateText = "21700";

    /// <summary>The update's files cannot be written under the data folder.</summary>
    internal const string CannotSaveText = "21701";

    /// <summary>The installed game files failed their check at the game's entry.</summary>
    internal const string DamagedGameFilesText = "21702";

    /// <summary>Any other failure that ends the flow.</summary>
    internal const string UpdateStoppedText = "21703";

    private const string RetryText = "21704";
    private const string QuitText = "21705";

    // A failure inside a routine of the flow ends it; the player is told instead of being left on a frozen status line.
    protected override void OnRoutineFailed(Exception failure) => FlowFailed(failure);

    /// <summary>
    /// Ends the flow on <paramref name="failure"/>: the log keeps its detail, the player gets a prompt saying what
    /// failed, with retry (the flow starts again from the configuration fetch) and quit.
    /// </summary>
    internal void FlowFailed(Exception failure)
    {
        string id = FailureText(failure);
        Util.LogError("the update stopped (" + id + "): " + Util.Describe(failure));
        StopWebFile();
        m_velmoWebRequest = null;
        uncompress = false;
        SetSpeedLineShown(false);
        ShowSpinner(false);
        ShowTwoButtonPrompt(Text(id), "", retry =>
        {
            if (!retry)
            {
                Host.Quit();
                return;
            }

            m_web_connectcount = 0;
            numFileLoad = 0;
            failedHeads = 0;
            CheckVersion();
        }, Text(RetryText), Text(QuitText));
    }

    /// <summary>The table text that says what failed.</summary>
    internal static string FailureText(Exception failure)
    {
        if (StorageSpace.IsOutOfSpace(failure))
        {
            return FreeSpaceText;
        }

        return failure switch
        {
            DamagedGameFilesException => DamagedGameFilesText,
            XmlException or JsonException or InvalidDataException or FormatException or OverflowException => UnreadableUpdateText,
            IOException or UnauthorizedAccessException => CannotSaveText,
            _ => UpdateStoppedText,
        };
    }

    /// <summary>A callback of a worker or a prompt, run so that its failure ends the flow with the prompt.</summary>
    private Action Guarded(Action callback) => () =>
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            FlowFailed(e);
        }
    };

    private Action<string> Guarded(Action<string> callback) => name =>
    {
        try
        {
            callback(name);
        }
        catch (Exception e)
        {
            FlowFailed(e);
        }
    };

    /// <summary>Runs a routine owned by no component so that its failure ends the flow with the prompt.</summary>
    private IEnumerator Guarded(IEnumerator body)
    {
        while (true)
        {
            bool moved;
            try
            {
                moved = body.MoveNext();
            }
            catch (Exception e)
            {
                FlowFailed(e);
                yield break;
            }

            if (!moved)
            {
                yield break;
            }

            yield return body.Current;
        }
    }
}

/// <summary>The game module or a package of the game failed its check: the cache is taken as damaged.</summary>
internal sealed class DamagedGameFilesException : Exception
{
    public DamagedGameFilesException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
