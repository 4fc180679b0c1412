using System.Net;

namespace Engine.Packages;

/// <summary>
/// Small whole-file requests (version files, manifests). A root is used only when everything taken from it
/// checks out: bad content (an unreadable version, a manifest or signature that does not verify, a
/// truncated file) sends the request to the other root just as a connection error does.
/// </summary>
internal static class RemoteFetch
{
    /// <summary>
    /// Runs <paramref name="attempt"/> against the main root, then against the fallback root when the main
    /// one failed in any way or took more than <paramref name="rootBudget"/> (each root has a budget of its
    /// own, read from the package system's clock); fails once, with both roots' causes, when both do.
    /// </summary>
    public static async Task<T> FromEitherRootAsync<T>(IRemoteServices remote, string fileName, TimeSpan rootBudget, Func<Func<string, string>, CancellationToken, Task<T>> attempt, CancellationToken cancellation)
    {
        var roots = Roots(remote, fileName);
        var errors = new List<string>();
        foreach (var (name, url) in roots)
        {
            using var budget = rootBudget == Timeout.InfiniteTimeSpan ? new CancellationTokenSource() : new CancellationTokenSource(rootBudget, PackageSystem.Clock);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, budget.Token);
            string error;
            try
            {
                return await attempt(url, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (budget.IsCancellationRequested && !cancellation.IsCancellationRequested)
            {
                error = $"no answer within {rootBudget.TotalSeconds:0.#} s";
            }
            catch (Exception e) when (e is PackageException or HttpRequestException or IOException)
            {
                error = e.Message;
            }
            errors.Add($"{name}: {error}");
            if (errors.Count < roots.Count)
            {
                PackageSystem.Warn($"'{fileName}' from the {name} refused, trying the other root: {error}");
            }
        }
        throw new PackageException($"'{fileName}' could not be fetched: {string.Join("; ", errors)}");
    }

    /// <summary>The roots a request for <paramref name="fileName"/> goes to, in order: the main one, then the fallback when it differs.</summary>
    public static IReadOnlyList<(string Name, Func<string, string> Url)> Roots(IRemoteServices remote, string fileName)
    {
        var roots = new List<(string Name, Func<string, string> Url)> { ("main root", remote.GetRemoteMainURL) };
        if (remote.GetRemoteFallbackURL(fileName) != remote.GetRemoteMainURL(fileName))
        {
            roots.Add(("fallback root", remote.GetRemoteFallbackURL));
        }
        return roots;
    }

    /// <summary>One file from one URL; null for a 404 when <paramref name="allowMissing"/>. Errors name the URL.</summary>
    public static async Task<byte[]?> GetAsync(string url, long maxBytes, bool allowMissing, CancellationToken cancellation)
    {
        try
        {
            using var response = await PackageSystem.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotFound && allowMissing)
            {
                return null;
            }
            if (!response.IsSuccessStatusCode)
            {
                throw new PackageException($"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                throw new PackageException($"{url}: {response.Content.Headers.ContentLength} bytes is more than the {maxBytes} allowed");
            }
            await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            using var copy = new MemoryStream();
            var buffer = new byte[16384];
            int read;
            while ((read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
            {
                if (copy.Length + read > maxBytes)
                {
                    throw new PackageException($"{url}: more than the {maxBytes} bytes allowed");
                }
                copy.Write(buffer, 0, read);
            }
            if (response.Content.Headers.ContentLength is long expected && expected != copy.Length)
            {
                throw new PackageException($"{url}: truncated, {copy.Length} of {expected} bytes");
            }
            return copy.ToArray();
        }
        catch (HttpRequestException e)
        {
            throw new PackageException($"{url}: {e.Message}");
        }
        catch (IOException e)
        {
            throw new PackageException($"{url}: {e.Message}");
        }
    }
}
