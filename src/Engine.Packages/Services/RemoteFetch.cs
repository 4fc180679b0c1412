using System.Net;

namespace Engine.Packages;

/// <summary>Small whole-file requests (version files, manifests): the main URL first, the fallback after a failure.</summary>
internal static class RemoteFetch
{
    public static async Task<byte[]> GetAsync(IRemoteServices remote, string fileName, string query, long maxBytes, bool allowMissing, CancellationToken cancellation)
    {
        var urls = new[] { remote.GetRemoteMainURL(fileName), remote.GetRemoteFallbackURL(fileName) };
        var errors = new List<string>();
        foreach (var url in urls.Distinct())
        {
            try
            {
                using var response = await PackageSystem.Http.GetAsync(url + query, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.NotFound && allowMissing)
                {
                    errors.Add($"{url}: HTTP 404");
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                {
                    errors.Add($"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                    continue;
                }
                if (response.Content.Headers.ContentLength > maxBytes)
                {
                    errors.Add($"{url}: {response.Content.Headers.ContentLength} bytes is more than the {maxBytes} allowed");
                    continue;
                }
                await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
                using var copy = new MemoryStream();
                var buffer = new byte[16384];
                int read;
                while ((read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
                {
                    if (copy.Length + read > maxBytes)
                    {
                        throw new PackageException($"'{fileName}' from {url} is more than the {maxBytes} bytes allowed");
                    }
                    copy.Write(buffer, 0, read);
                }
                if (response.Content.Headers.ContentLength is long expected && expected != copy.Length)
                {
                    errors.Add($"{url}: truncated, {copy.Length} of {expected} bytes");
                    continue;
                }
                return copy.ToArray();
            }
            catch (HttpRequestException e)
            {
                errors.Add($"{url}: {e.Message}");
            }
            catch (IOException e)
            {
                errors.Add($"{url}: {e.Message}");
            }
        }
        if (allowMissing && errors.All(e => e.EndsWith("HTTP 404", StringComparison.Ordinal)))
        {
            return [];
        }
        throw new PackageException($"'{fileName}' could not be fetched: {string.Join("; ", errors)}");
    }
}
