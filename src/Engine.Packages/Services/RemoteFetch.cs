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
    /// one failed in any way; fails once, with both roots' causes, when both do.
    /// </summary>
    public static async Task<T> FromEitherRootAsync<T>(IRemoteServices remote, string fileName, Func<Func<string, string>, CancellationToken, Task<T>> attempt, CancellationToken cancellation)
    {
        var roots = new List<(string Name, Func<string, string> Url)> { ("main root", remote.GetRemoteMainURL) };
        if (remote.GetRemoteFallbackURL(fileName) != remote.GetRemoteMainURL(fileName))
        {
            roots.Add(("fallback root", remote.GetRemoteFallbackURL));
        }
        var errors = new List<string>();
        foreach (var (name, url) in roots)
        {
            try
            {
                return await attempt(url, cancellation).ConfigureAwait(false);
            }
            catch (Exception e) when (e is PackageException or HttpRequestException or IOException)
            {
                errors.Add($"{name}: {e.Message}");
                if (errors.Count < roots.Count)
                {
                    PackageSystem.Warn($"'{fileName}' from the {name} refused, trying the other root: {e.Message}");
                }
            }
        }
        throw new PackageException($"'{fileName}' could not be fetched: {string.Join("; ", errors)}");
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
