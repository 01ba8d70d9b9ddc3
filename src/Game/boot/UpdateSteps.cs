using System.Collections;

namespace Game;

/// <summary>What the steps of the start-up update share: guarded routines, pauses, verification and
/// callbacks that must not throw into the update.</summary>
internal static class UpdateSteps
{
    /// <summary>Runs a routine and the routines it yields, one step at a time as the scheduler would, but
    /// catching what any of them throws: the scheduler would log it and resume the caller as if the failed
    /// step had ended well.</summary>
    public static IEnumerator Guarded(IEnumerator routine, Action<Exception> failed)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            object? step;
            try
            {
                if (!stack.Peek().MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                step = stack.Peek().Current;
            }
            catch (Exception e)
            {
                try
                {
                    failed(e);
                }
                catch (Exception inner)
                {
                    Debugger.LogException(inner);
                }
                yield break;
            }
            if (step is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return step;
        }
    }

    /// <summary>Fetches a list bundle: its bytes and its text, or the reason it cannot be used (a
    /// request error, bytes that are no bundle, a missing asset, a line that cannot be read).</summary>
    public static async Task<(byte[] Data, string Text, string Error)> FetchList(string url, string listName)
    {
        try
        {
            // Read within the answer limits while it arrives: a list that never ends costs its limit only.
            byte[] data = await HttpBodyReader.GetBytesAsync(url, HttpClient.TimeoutMs).ConfigureAwait(false);
            using var cts = new CancellationTokenSource(HttpClient.TimeoutMs);
            string refused = await ListSignature.VerifyDownloadAsync(url, data, cts.Token).ConfigureAwait(false);
            if (refused.Length > 0) return ([], "", refused);
            string? text = UpdateFileListEntry.TextOfBundle(data, listName);
            if (text is null) return ([], "", "the list did not open as a bundle holding " + listName);
            UpdateFileListEntry.ParseList(text);
            return (data, text, "");
        }
        catch (FormatException e)
        {
            return ([], "", "the list holds a line that cannot be read: " + e.Message);
        }
        catch (OperationCanceledException)
        {
            return ([], "", "Request timeout");
        }
        catch (Exception e)
        {
            return ([], "", e.Message);
        }
    }

    /// <summary>A pause that doubles with each try, from the first up to the cap.</summary>
    public static float Backoff(float first, int tries, float cap) => Math.Min(cap, first * (1 << Math.Clamp(tries - 1, 0, 16)));

    /// <summary>One try on each host of the list (the backup host counts once more), at least two.</summary>
    public static int AttemptsBeforeAsking() => Math.Max(2, (AppConst.m_CDN_PathList?.Count ?? 1) + 1);

    public static bool Verifies(string path, DownloadFile entry) => Utils.FileMatches(path, entry.size, entry.md5);

    public static void Call(Action<string>? f, string a)
    {
        try
        {
            f?.Invoke(a);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    public static void Call(Action<string, string, string, float>? f, string a, string b, string c, float d)
    {
        try
        {
            f?.Invoke(a, b, c, d);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("<Update> 无法删除 " + path + ": " + e.Message);
        }
    }
}
