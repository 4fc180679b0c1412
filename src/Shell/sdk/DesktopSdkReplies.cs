using System.Text.Json.Serialization;

namespace Torvi;

/// <summary>
/// The answers to one call in the order the calls come: the first call gets the first, and the last repeats
/// once the list is played, so "fail once, then succeed" can be staged. In the file either one reply object
/// (every call answered alike) or a list of them.
/// </summary>
[JsonConverter(typeof(DesktopSdkRepliesConverter))]
public sealed class DesktopSdkReplies
{
    public DesktopSdkReplies(IReadOnlyList<DesktopSdkReply> replies)
    {
        if (replies.Count == 0)
        {
            throw new ArgumentException("a call needs at least one reply", nameof(replies));
        }
        Replies = replies;
    }

    public IReadOnlyList<DesktopSdkReply> Replies { get; }

    /// <summary>The answer to the call numbered <paramref name="call"/> (0 is the first).</summary>
    public DesktopSdkReply For(int call) => Replies[Math.Clamp(call, 0, Replies.Count - 1)];

    public static implicit operator DesktopSdkReplies(DesktopSdkReply reply) => new([reply]);
}
