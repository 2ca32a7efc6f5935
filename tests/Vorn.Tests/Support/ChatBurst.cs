using System.Net.WebSockets;
using System.Text;
using LibVorn;
using Vorn.Cli.Servers;

namespace Vorn.Tests;

/// <summary>
/// A busy chat room on a game server: members that read everything at full speed and check that each
/// speaker's lines come in order, and one member, "burst", saying bursts of lines at full speed with a short
/// pause between them. Others (games) may come and go meanwhile. <see cref="StopAsync"/> stops the talk
/// and tells what every reader missed.
/// </summary>
internal sealed class ChatBurst
{
    private readonly CancellationTokenSource _stop = new();
    private readonly ClientWebSocket _speaker;
    private readonly ClientWebSocket[] _readers;
    private readonly int[] _heard;
    private readonly string[] _trouble;
    private Task _speaking, _draining;
    private string _speakerTrouble;
    private Task[] _reading;
    private int _said;

    private ChatBurst(ClientWebSocket speaker, ClientWebSocket[] readers)
    {
        _speaker = speaker;
        _readers = readers;
        _heard = new int[readers.Length];
        _trouble = new string[readers.Length];
    }

    /// <summary>The lines "burst" has said so far.</summary>
    public int Said => Volatile.Read(ref _said);

    /// <summary>Joins <paramref name="readers"/> readers and the speaker, and starts the talk: <paramref name="lines"/> lines a burst.</summary>
    public static async Task<ChatBurst> StartAsync(int port, int readers, int lines = 1000, int pauseMs = 500)
    {
        var speaker = await Open(port);
        var all = new ClientWebSocket[readers];
        for (int i = 0; i < readers; i++)
        {
            all[i] = await Open(port);
            await Send(all[i], GameProtocol.Join, "reader" + i);
        }
        var burst = new ChatBurst(speaker, all);
        burst._reading = all.Select((ws, i) => Task.Run(() => burst.ReadAsync(ws, i))).ToArray();
        await Send(speaker, GameProtocol.Join, "burst");
        burst._draining = Task.Run(() => burst.DrainAsync());
        burst._speaking = Task.Run(() => burst.SpeakAsync(lines, pauseMs));
        return burst;
    }

    /// <summary>Stops the talk, waits until every reader has heard every line (at most 30 s), and returns what went wrong, if anything.</summary>
    public async Task<List<string>> StopAsync()
    {
        _stop.Cancel();
        await _speaking;
        int said = Said;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Enumerable.Range(0, _heard.Length).Any(i => Volatile.Read(ref _heard[i]) < said) && _trouble.All(t => t is null) && wait.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(20);
        var problems = new List<string>();
        if (_speakerTrouble is not null) problems.Add("burst: " + _speakerTrouble);
        for (int i = 0; i < _readers.Length; i++)
        {
            if (_trouble[i] is not null) problems.Add($"reader{i}: {_trouble[i]}");
            else if (Volatile.Read(ref _heard[i]) != said) problems.Add($"reader{i} heard {_heard[i]} of {said} lines");
        }
        foreach (var ws in _readers.Append(_speaker)) ws.Abort();
        await Task.WhenAll(_reading.Append(_draining));
        foreach (var ws in _readers.Append(_speaker)) ws.Dispose();
        return problems;
    }

    private async Task SpeakAsync(int lines, int pauseMs)
    {
        try
        {
            while (!_stop.IsCancellationRequested && _speakerTrouble is null)
            {
                for (int k = 0; k < lines; k++)
                {
                    await Send(_speaker, GameProtocol.Say, $"burst line {Said + 1} " + new string('x', 100));
                    Interlocked.Increment(ref _said);
                }
                await Task.Delay(pauseMs, _stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException e) { _speakerTrouble ??= "could not say a line: " + e.Message; }
    }

    /// <summary>The speaker hears the room too, its own lines included, and reads it as fast as it comes.</summary>
    private async Task DrainAsync()
    {
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                var r = await _speaker.ReceiveAsync(buffer.AsMemory(), default);
                if (r.MessageType == WebSocketMessageType.Close) { _speakerTrouble = "closed by the server: " + _speaker.CloseStatusDescription; return; }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!_stop.IsCancellationRequested) _speakerTrouble = e.GetType().Name + ": " + e.Message;
        }
    }

    private async Task ReadAsync(ClientWebSocket ws, int i)
    {
        var buffer = new byte[8192];
        var last = new Dictionary<string, long>();
        try
        {
            while (true)
            {
                int count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(buffer.AsMemory(count), default);
                    count += r.Count;
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) { _trouble[i] = "closed by the server: " + ws.CloseStatusDescription; return; }
                var m = new MsgHelper();
                m.InitReadBuf(buffer[..count], (uint)count);
                if (m.ReadUInt16() != GameProtocol.ChatLine) continue;
                long number = m.ReadNumber();
                string who = Encoding.UTF8.GetString(m.ReadStr() ?? []);
                if (last.TryGetValue(who, out var before) && number <= before) { _trouble[i] = $"line {number} of {who} after {before}"; return; }
                last[who] = number;
                if (who == "burst") Interlocked.Increment(ref _heard[i]);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!_stop.IsCancellationRequested) _trouble[i] = e.GetType().Name + ": " + e.Message;
        }
    }

    private static async Task<ClientWebSocket> Open(int port)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), default);
        return ws;
    }

    private static async Task Send(ClientWebSocket ws, ushort type, string text)
    {
        var m = new MsgHelper();
        m.InitWriteBuf();
        m.WriteUInt16(type);
        m.WriteStr(Encoding.UTF8.GetBytes(text));
        await ws.SendAsync(m.WriteBuffer().AsMemory(0, (int)m.WriteBufferLength()), WebSocketMessageType.Binary, true, default);
    }
}
