/*
 * Lets an editor debug the Lua scripts by exchanging JSON messages over a socket. AcceptAsync
 * admits a client and starts ReadAsync, which frames and parses its messages into the inbox; Poll
 * drains that queue through Handle and Answer, and Send writes the replies. When the debugger
 * reports a stop, OnStopped keeps the main thread in a loop of its own until a resume request, the
 * end of the session or the host's Idle releases it. EndSession is the one place that clears a
 * session, so the debugger's reset and the release of a stopped script happen together.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Lua.Debugging;

/// <summary>
/// Serves the Debug Adapter Protocol for one <see cref="LuaDebugger"/> over TCP on loopback, one client at a
/// time. A worker reads the client's messages; every request is answered on the main thread, once per frame
/// through <see cref="Poll"/> and continuously while a script is stopped, when the main thread waits here and
/// calls <see cref="Idle"/> between messages so the window stays drawn.
/// </summary>
public sealed class DebugAdapterServer : IDisposable
{
    /// <summary>The largest message a client may send; a longer one ends its session.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The protocol addresses stops and steps by thread; Lua is presented as a single one, so this
    /// id goes out in the thread list and in stop and continue events.
    /// </summary>
    public const int ThreadId = 1;

    /// <summary>
    /// The longest wait for a message before Idle gets a turn: 1000 / 33 gives about 30 turns a
    /// second.
    /// </summary>
    private static readonly TimeSpan IdlePeriod = TimeSpan.FromMilliseconds(33);

    private readonly LuaDebugger debugger;
    private readonly LuaSourceMap sources;
    private readonly TcpListener listener;
    /// <summary>
    /// Filled by the reader task and emptied on the main thread, which keeps the debugger's request
    /// handling off the reader.
    /// </summary>
    private readonly ConcurrentQueue<Inbound> inbox = new();
    /// <summary>
    /// Released once per queued item so that OnStopped can sleep until something arrives. Poll does
    /// not take permits, so the count can exceed the queue's length.
    /// </summary>
    private readonly SemaphoreSlim arrived = new(0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Chunk name to the number a client uses to ask for its text. Together with sourceChunks it
    /// forms a two-way map: reference n stands for sourceChunks[n - 1].
    /// </summary>
    private readonly Dictionary<string, int> sourceRefs = new(StringComparer.Ordinal);
    private readonly List<string> sourceChunks = [];
    private readonly object sendLock = new();
    /// <summary>
    /// Null means the place for a client is free. The accept task sets it and EndSession clears it,
    /// on different threads, hence the Volatile access.
    /// </summary>
    private Session? session;
    private int seq;
    /// <summary>
    /// Ends the wait in OnStopped. ResumeWith and EndSession set it; OnStopped clears it at the
    /// start of each stop.
    /// </summary>
    private bool resumed;
    private bool disposed;

    public DebugAdapterServer(LuaDebugger debugger, LuaSourceMap sources, int port)
    {
        this.debugger = debugger;
        this.sources = sources;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Read back after Start, because with port 0 the system picks a free port only when the
        // listener binds.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        debugger.Stopped = OnStopped;
        // Not awaited: the loop runs until Dispose cancels it, and it handles the exceptions that
        // the cancelled accept raises.
        _ = AcceptAsync();
        EngineLog.Info($"debugger: listening on 127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)} (Debug Adapter Protocol)");
    }

    /// <summary>The port listened on (the one asked for, or the free one chosen for 0).</summary>
    public int Port { get; }

    /// <summary>Whether a client is attached.</summary>
    public bool HasClient => session is not null;

    /// <summary>Called about 30 times a second while a script is stopped (redraw, window events); false gives up the stop and goes on.</summary>
    public Func<bool>? Idle { get; set; }

    private sealed record Session(TcpClient Client, NetworkStream Stream, int Id);

    /// <summary>
    /// One queue item. A null Message marks the end of that session's stream, so it is handled
    /// after the messages read before it.
    /// </summary>
    private sealed record Inbound(int SessionId, JsonObject? Message);

    private async Task AcceptAsync()
    {
        // Numbers the sessions 1, 2, 3 and so on, so that messages left in the queue by an earlier
        // client can be told from those of the current one.
        var ids = 0;
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            if (Volatile.Read(ref session) is not null)
            {
                EngineLog.Warning("debugger: a second client was refused; one is attached already");
                client.Dispose();
                continue;
            }
            // Messages are small and each waits for an answer, so they should not be held back to
            // be merged into larger packets.
            client.NoDelay = true;
            var s = new Session(client, client.GetStream(), ++ids);
            // Published before the reader starts; otherwise Handle could see the first message
            // while session is still null and drop it.
            Volatile.Write(ref session, s);
            EngineLog.Info($"debugger: client attached from {client.Client.RemoteEndPoint}");
            _ = ReadAsync(s);
        }
    }

    private async Task ReadAsync(Session s)
    {
        var reader = new FrameReader(s.Stream);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var body = await reader.NextAsync(stop.Token).ConfigureAwait(false);
                if (body is null)
                {
                    break;
                }
                JsonObject? message;
                try
                {
                    // Valid JSON that is not an object, such as an array, becomes null here and
                    // ends the session below.
                    message = JsonNode.Parse(body) as JsonObject;
                }
                catch (JsonException e)
                {
                    EngineLog.Warning($"debugger: a message that is not JSON ends the session: {e.Message}");
                    break;
                }
                if (message is null)
                {
                    EngineLog.Warning("debugger: a message that is not a JSON object ends the session");
                    break;
                }
                inbox.Enqueue(new Inbound(s.Id, message));
                arrived.Release();
                // Pause is also acted on here, off the main thread: a script in a long loop keeps
                // the main thread from reaching Poll, so the queued request alone could not
                // interrupt it.
                if (message["command"]?.GetValue<string>() == "pause")
                {
                    debugger.RequestPause();
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
        {
            // A framing error is worth a warning; a dropped connection or a cancelled read is an
            // ordinary end.
            if (e is InvalidDataException)
            {
                EngineLog.Warning($"debugger: {e.Message}; the session ends");
            }
        }
        // The main thread forgets the session and its breakpoints.
        inbox.Enqueue(new Inbound(s.Id, null));
        arrived.Release();
    }

    /// <summary>Answers what the client sent since the last call. Main thread, once per frame.</summary>
    public void Poll()
    {
        while (inbox.TryDequeue(out var m))
        {
            Handle(m);
        }
        debugger.Poll();
    }

    /// <summary>
    /// Runs inside the debugger's stop callback, so the script stays halted for as long as this
    /// method does not return. Requests are answered from the loop below, because the frame loop
    /// that normally calls Poll is itself waiting.
    /// </summary>
    private void OnStopped(string reason, string? text)
    {
        // With nobody attached, no request could ever release the script, so it goes on at once.
        if (session is null)
        {
            debugger.Resume(LuaStepMode.Continue);
            return;
        }
        // Cleared before the event is sent: if that write fails, EndSession sets it again and the
        // loop is not entered.
        resumed = false;
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = ThreadId, ["allThreadsStopped"] = true };
        if (text is not null)
        {
            body["text"] = text;
            body["description"] = "Script error";
        }
        SendEvent("stopped", body);
        // Each condition is a separate way out: a resume request, a lost client, or a Dispose
        // called from within Idle, after which the semaphore must not be waited on.
        while (!resumed && session is not null && !disposed)
        {
            // Permits left from messages that Poll already drained make this return at once. After
            // five requests answered during normal frames, the first five waits do not block; then
            // each waits up to 33 ms, and Idle runs when one times out.
            if (arrived.Wait(IdlePeriod))
            {
                Poll();
                continue;
            }
            if (Idle is { } idle && !idle())
            {
                EngineLog.Info("debugger: the stopped script goes on (the player is closing)");
                debugger.Reset();
                // The client did not ask for this resume, so it has to be told; the session itself
                // stays attached.
                SendEvent("continued", new JsonObject { ["threadId"] = ThreadId, ["allThreadsContinued"] = true });
                break;
            }
        }
    }

    private void Handle(Inbound m)
    {
        var current = session;
        // Drops what an ended session left behind. With session 2 attached, a late message or end
        // marker from session 1 must not touch the new client's state.
        if (current is null || m.SessionId != current.Id)
        {
            return;
        }
        if (m.Message is null)
        {
            EndSession(current, "detached");
            return;
        }
        var message = m.Message;
        if (message["type"]?.GetValue<string>() != "request")
        {
            return;
        }
        var command = message["command"]?.GetValue<string>() ?? "";
        var args = message["arguments"] as JsonObject ?? [];
        JsonObject? body;
        try
        {
            // A request that fails with one of the exceptions below gets an error response, and
            // the session goes on.
            body = Answer(command, args);
        }
        catch (Exception e) when (e is DebugRequestException or LuaException or ArgumentException or InvalidOperationException or FormatException or JsonException)
        {
            Respond(message, command, null, e.Message);
            return;
        }
        // The response goes out before the follow-up: "initialized" has to come after the
        // capabilities, and a disconnect must be answered while the socket is still open.
        Respond(message, command, body, null);
        switch (command)
        {
            case "initialize":
                SendEvent("initialized", null);
                break;
            case "disconnect":
                EndSession(current, "disconnected");
                break;
        }
    }

    /// <summary>
    /// Returns the response body, or null for a success without one. It refuses a request by
    /// throwing, which Handle turns into a failed response.
    /// </summary>
    private JsonObject? Answer(string command, JsonObject args)
    {
        switch (command)
        {
            case "initialize":
                return Capabilities();
            // Acknowledged only: the scripts run in this process already, so there is nothing to
            // start or attach to.
            case "attach":
            case "launch":
            case "configurationDone":
                return null;
            case "setBreakpoints":
                return SetBreakpoints(args);
            case "setExceptionBreakpoints":
                // The client sends the full set of enabled filters each time, so a missing or
                // empty list switches the stop on errors off. "error" is the filter id announced
                // in Capabilities.
                debugger.BreakOnError = args["filters"] is JsonArray filters && filters.Any(f => f?.GetValue<string>() == "error");
                return new JsonObject { ["breakpoints"] = new JsonArray() };
            case "threads":
                return new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "Lua" }) };
            case "pause":
                debugger.RequestPause();
                return null;
            case "continue":
                ResumeWith(LuaStepMode.Continue);
                return new JsonObject { ["allThreadsContinued"] = true };
            case "next":
                ResumeWith(LuaStepMode.Over);
                return null;
            case "stepIn":
                ResumeWith(LuaStepMode.In);
                return null;
            case "stepOut":
                ResumeWith(LuaStepMode.Out);
                return null;
            case "stackTrace":
                return StackTrace(args);
            case "scopes":
                // Globals is flagged as expensive, which tells the client not to fetch its many
                // entries until the user opens it.
                return new JsonObject
                {
                    ["scopes"] = new JsonArray(debugger.Scopes(Int(args, "frameId")).Select(s => (JsonNode)new JsonObject
                    {
                        ["name"] = s.Name,
                        ["variablesReference"] = s.Reference,
                        ["expensive"] = s.Name == "Globals",
                        ["presentationHint"] = s.Name == "Locals" ? "locals" : null,
                    }).ToArray())
                };
            case "variables":
                return new JsonObject { ["variables"] = new JsonArray(debugger.Variables(Int(args, "variablesReference")).Select(Variable).ToArray()) };
            case "evaluate":
                // Without a frameId the debugger gets null for the frame.
                var result = debugger.Evaluate(args["expression"]?.GetValue<string>() ?? throw new DebugRequestException("evaluate needs an expression"),
                    args["frameId"] is JsonValue f ? f.GetValue<int>() : null);
                return new JsonObject { ["result"] = result.Value, ["type"] = result.Type, ["variablesReference"] = result.Reference };
            case "source":
                return Source(args);
            case "disconnect":
                return null;
            default:
                throw new DebugRequestException($"'{command}' is not supported");
        }
    }

    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
        {
            ["filter"] = "error",
            ["label"] = "Script errors",
            ["description"] = "Stop where an error leaves the scripts uncaught",
            ["default"] = true,
        }),
    };

    private static int Int(JsonObject args, string name) =>
        args[name] is JsonValue v ? v.GetValue<int>() : throw new DebugRequestException($"'{name}' is missing");

    private static JsonNode Variable(LuaVariable v) => new JsonObject
    {
        ["name"] = v.Name,
        ["value"] = v.Value,
        ["type"] = v.Type,
        ["variablesReference"] = v.Reference,
    };

    /// <summary>
    /// Sets the debugger's mode and raises the flag; the script itself moves only after Handle has
    /// sent the response and control is back in OnStopped's loop.
    /// </summary>
    private void ResumeWith(LuaStepMode mode)
    {
        if (!debugger.IsStopped)
        {
            throw new DebugRequestException("the script is not stopped");
        }
        debugger.Resume(mode);
        resumed = true;
    }

    /// <summary>
    /// Hands the debugger the complete list for one source, an empty list included. The chunk is
    /// found by source reference if that is a known number, otherwise by path; if neither works,
    /// nothing is set and the entries come back unverified.
    /// </summary>
    private JsonObject SetBreakpoints(JsonObject args)
    {
        var source = args["source"] as JsonObject ?? throw new DebugRequestException("setBreakpoints needs a source");
        string? chunk = null;
        // References count from 1, so 2 means sourceChunks[1]. Zero or a number beyond the list
        // falls through to the path.
        if (source["sourceReference"] is JsonValue r && r.GetValue<int>() is > 0 and var reference && reference <= sourceChunks.Count)
        {
            chunk = sourceChunks[reference - 1];
        }
        else if (source["path"]?.GetValue<string>() is { } path)
        {
            chunk = sources.ChunkFor(path);
        }
        var wanted = (args["breakpoints"] as JsonArray ?? []).OfType<JsonObject>()
            .Select(b => new LuaBreakpoint(Int(b, "line"), b["condition"]?.GetValue<string>()))
            .ToList();
        if (chunk is not null)
        {
            debugger.SetBreakpoints(chunk, wanted);
        }
        var answer = new JsonArray();
        foreach (var b in wanted)
        {
            // Verified means that the source maps to a chunk; the line is not checked here. The
            // source is cloned because a JsonNode can have only one parent, and adding the
            // request's own node would throw.
            var item = new JsonObject { ["verified"] = chunk is not null, ["line"] = b.Line, ["source"] = source.DeepClone() };
            if (chunk is null)
            {
                item["message"] = "not one of the game's scripts";
            }
            answer.Add(item);
        }
        return new JsonObject { ["breakpoints"] = answer };
    }

    /// <summary>
    /// Gives one page of the stack. With 10 frames, startFrame 4 and levels 3, it lists the frames
    /// at indexes 4, 5 and 6 and still reports totalFrames 10, so the client knows there is more.
    /// </summary>
    private JsonObject StackTrace(JsonObject args)
    {
        var frames = debugger.StackTrace();
        var start = args["startFrame"] is JsonValue s ? s.GetValue<int>() : 0;
        // Missing, zero or negative levels mean all frames.
        var levels = args["levels"] is JsonValue n && n.GetValue<int>() > 0 ? n.GetValue<int>() : frames.Count;
        var list = new JsonArray();
        foreach (var f in frames.Skip(start).Take(levels))
        {
            // Columns are not tracked: 1 stands in when the line is known, 0 when it is not.
            var frame = new JsonObject { ["id"] = f.Id, ["name"] = f.Name, ["line"] = f.Line, ["column"] = f.Line > 0 ? 1 : 0 };
            if (f.Chunk is { } chunk)
            {
                frame["source"] = SourceOf(chunk);
            }
            else
            {
                frame["presentationHint"] = "subtle";
            }
            list.Add(frame);
        }
        return new JsonObject { ["stackFrames"] = list, ["totalFrames"] = frames.Count };
    }

    /// <summary>
    /// Describes a chunk so that the client can open it: by path if the script is a file on disk,
    /// otherwise also with a reference it can pass to the "source" request.
    /// </summary>
    private JsonObject SourceOf(string chunk)
    {
        var path = sources.PathFor(chunk);
        var source = new JsonObject { ["name"] = Path.GetFileName(path) };
        if (sources.IsOnDisk(chunk))
        {
            source["path"] = path;
            return source;
        }
        if (!sourceRefs.TryGetValue(chunk, out var reference))
        {
            sourceChunks.Add(chunk);
            // Taken after the Add, so the first chunk gets 1; the protocol reads 0 as no
            // reference. Entries are not removed, even between sessions, so a number keeps its
            // meaning while the server lives.
            reference = sourceChunks.Count;
            sourceRefs[chunk] = reference;
        }
        source["path"] = path;
        source["sourceReference"] = reference;
        return source;
    }

    private JsonObject Source(JsonObject args)
    {
        // The reference may stand at the top level or inside the source object. If both are
        // missing it becomes 0, which the range check rejects.
        var reference = args["sourceReference"] is JsonValue r ? r.GetValue<int>() : (args["source"] as JsonObject)?["sourceReference"]?.GetValue<int>() ?? 0;
        if (reference < 1 || reference > sourceChunks.Count)
        {
            throw new DebugRequestException($"no source {reference}");
        }
        var bytes = sources.SourceOf(sourceChunks[reference - 1]) ?? throw new DebugRequestException("the script's text is not available");
        return new JsonObject { ["content"] = Encoding.UTF8.GetString(bytes), ["mimeType"] = "text/x-lua" };
    }

    private void Respond(JsonObject request, string command, JsonObject? body, string? error)
    {
        // The sequence number is cloned since the request still owns its node; the client uses it
        // to match this response to its request.
        var response = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.DeepClone(),
            ["success"] = error is null,
            ["command"] = command,
        };
        if (error is not null)
        {
            response["message"] = error;
        }
        if (body is not null)
        {
            response["body"] = body;
        }
        Send(response);
    }

    private void SendEvent(string name, JsonObject? body)
    {
        var e = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null)
        {
            e["body"] = body;
        }
        Send(e);
    }

    private void Send(JsonObject message)
    {
        // Without a client the message is dropped, so callers need not check first.
        if (session is not { } s)
        {
            return;
        }
        // Counts on across sessions and is not reset for a new client.
        message["seq"] = ++seq;
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        // The length counts encoded bytes, not characters, because the receiver cuts the stream by
        // bytes.
        var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\n\r\n");
        try
        {
            // Header and body must stay adjacent; another message written between them would break
            // the framing.
            lock (sendLock)
            {
                s.Stream.Write(header);
                s.Stream.Write(body);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A failed write counts as a lost client, which also frees a script waiting in
            // OnStopped.
            EndSession(s, "lost");
        }
    }

    private void EndSession(Session s, string how)
    {
        // Makes a repeated end harmless to the state: if the response to "disconnect" fails, Send
        // has already ended the session when Handle comes to end it too.
        if (!ReferenceEquals(session, s))
        {
            return;
        }
        // Cleared first, so later sends find no client. Disposing the client then breaks the
        // pending read, and the end marker the reader queues no longer matches a session.
        Volatile.Write(ref session, null);
        s.Client.Dispose();
        debugger.Reset();
        // Lets OnStopped return, since no request can arrive to resume the script.
        resumed = true;
        EngineLog.Info($"debugger: client {how}");
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        // Set first, so a second call returns at once and a wait in OnStopped ends.
        disposed = true;
        if (session is { } s)
        {
            // Has to precede EndSession, which closes the socket.
            SendEvent("terminated", null);
            EndSession(s, "closed (the player quits)");
        }
        stop.Cancel();
        listener.Stop();
        // Detached so that a later stop does not call into a disposed server.
        debugger.Stopped = null;
        arrived.Dispose();
        stop.Dispose();
    }

    /// <summary>Reads "Content-Length" framed messages.</summary>
    private sealed class FrameReader(Stream stream)
    {
        /// <summary>
        /// Holds bytes read but not yet used, from start up to end. One read may bring a header,
        /// its body and part of the next message, so a stream needs the same reader throughout.
        /// </summary>
        private readonly byte[] buffer = new byte[64 * 1024];
        private int start;
        private int end;

        public async Task<byte[]?> NextAsync(CancellationToken token)
        {
            // Minus one means that no Content-Length has been seen, which keeps it distinct from a
            // stated length of 0.
            var length = -1;
            while (true)
            {
                var line = await LineAsync(token).ConfigureAwait(false);
                if (line is null)
                {
                    return null;
                }
                // The empty line closes the header block; other header fields before it are
                // skipped.
                if (line.Length == 0)
                {
                    if (length < 0)
                    {
                        throw new InvalidDataException("a message came without a Content-Length header");
                    }
                    break;
                }
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    // NumberStyles.None admits digits alone, so a sign or an overflowing number
                    // fails. The limit is checked before the body array is allocated.
                    if (!int.TryParse(line[(colon + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out length) || length > MaxMessageBytes)
                    {
                        throw new InvalidDataException($"a message's Content-Length '{line[(colon + 1)..].Trim()}' is not a size up to {MaxMessageBytes} bytes");
                    }
                }
            }
            var body = new byte[length];
            var got = 0;
            // The body may span several reads. For 100000 bytes with 1000 already buffered, it
            // copies 1000, then 65536, then 33464 if each read fills the buffer.
            while (got < length)
            {
                if (start == end && !await FillAsync(token).ConfigureAwait(false))
                {
                    // The stream ended inside the body; the partial message is discarded and the
                    // caller sees a plain end.
                    return null;
                }
                var n = Math.Min(length - got, end - start);
                Array.Copy(buffer, start, body, got, n);
                start += n;
                got += n;
            }
            return body;
        }

        private async Task<string?> LineAsync(CancellationToken token)
        {
            var line = new StringBuilder();
            while (true)
            {
                if (start == end && !await FillAsync(token).ConfigureAwait(false))
                {
                    return null;
                }
                var b = buffer[start++];
                if (b == '\n')
                {
                    // Dropping the carriage return turns a bare line ending into the empty string
                    // that NextAsync looks for.
                    return line.ToString().TrimEnd('\r');
                }
                // Tested before the append, so 1024 characters plus a carriage return still fit;
                // one more byte other than the newline throws. This bounds memory when no newline
                // comes.
                if (line.Length > 1024)
                {
                    throw new InvalidDataException("a header line longer than 1024 bytes");
                }
                line.Append((char)b);
            }
        }

        /// <summary>
        /// Overwrites the buffer from index 0, so it may be called only when start equals end. A
        /// read of 0 bytes means the stream has ended; the window is then empty and the result
        /// false.
        /// </summary>
        private async Task<bool> FillAsync(CancellationToken token)
        {
            start = 0;
            end = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            return end > 0;
        }
    }
}
