/*
 * Measures three network costs, each through the engine's own code and through a plain .NET
 * counterpart marked as baseline: encoding and decoding fields, echoing messages, and receiving a
 * one-way burst. The codec class works on buffers in memory. The two socket classes each start a
 * loopback server in Setup, then open both clients once and keep them for every iteration. There
 * the first four bytes of a message hold its number, which is compared with the running count, so
 * a skipped or swapped message stops the run instead of passing as a good time. Engine callbacks
 * run while the benchmark's thread pumps them, through Engine.Frame or Drain.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Game;
using LibVorn;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vorn.Engine;

namespace Vorn.Bench;

/// <summary>
/// The message codec against the practical limit: a hand-written loop of BinaryPrimitives calls writing
/// and reading the same 64 mixed fields (8 each of int8, uint8, int16, uint16, int32, uint32, int64 and
/// variable-length numbers) in the same format. The reference reads a variable-length number byte by
/// byte, not by copying its bytes into a scratch buffer and loading that as 8 bytes: a wide load over
/// several stores just made stalls until they land, which the codec itself avoids.
/// </summary>
[MemoryDiagnoser]
public class NetCodecBenchmarks
{
    private const int Rounds = 8;
    /// <summary>
    /// Writer and reader at once. MsgHelperRead encodes nothing itself but decodes what the last
    /// MsgHelperWrite left here, so Setup has to run a write first.
    /// </summary>
    private readonly MsgHelper _msg = new();
    /// <summary>
    /// A round takes 22 bytes of fixed-size fields plus 1 to 8 for the number, so eight rounds need
    /// at most 240 bytes, with room left for the full 8-byte store of the last number.
    /// </summary>
    private readonly byte[] _raw = new byte[1024];
    /// <summary>
    /// Indexed by round, so it needs at least Rounds entries. The encoded lengths differ on purpose
    /// of coverage: 0 takes one byte, 300 two, and (1L &lt;&lt; 60) - 1 all eight. That last is the
    /// largest value the reference can hold, since three length bits and a sign bit leave 60.
    /// </summary>
    private readonly long[] _numbers = [0, 1, -1, 300, -300, 123456789, (1L << 60) - 1, -(1L << 40)];

    [GlobalSetup]
    public void Setup()
    {
        // Grow the write buffer once, as a connection does after its first message.
        _msg.InitWriteBuf();
        MsgHelperWrite();
    }

    [Benchmark]
    public long MsgHelperWrite()
    {
        var m = _msg;
        m.InitWriteBuf();
        for (int i = 0; i < Rounds; i++)
        {
            m.WriteInt8((short)-i);
            // 200 and up does not fit a signed byte, just as 60000 does not fit a short nor
            // 4000000000 an int, so reading with the wrong signedness would change the sum.
            m.WriteUInt8((short)(200 + i));
            m.WriteInt16((short)(-1000 * i));
            m.WriteUInt16((ushort)(60000 + i));
            m.WriteInt32(-100000 * i);
            m.WriteUInt32(4000000000u + (uint)i);
            m.WriteInt64(-(1L << 50) * i);
            m.WriteNumber(_numbers[i]);
        }
        return m.WriteBufferLength();
    }

    [Benchmark]
    public long MsgHelperWriteThenRead() => ReadAll(MsgHelperWrite());

    [Benchmark]
    public long MsgHelperRead() => ReadAll(_msg.WriteBufferLength());

    /// <summary>
    /// The reads must mirror the order and types of MsgHelperWrite, because the format stores
    /// neither. Returning the sum keeps the decoding from being dropped as unused work.
    /// </summary>
    private long ReadAll(long length)
    {
        var m = _msg;
        m.InitReadBuf(m.WriteBuffer(), (uint)length);
        long sum = 0;
        for (int i = 0; i < Rounds; i++)
        {
            sum += m.ReadInt8();
            sum += m.ReadUInt8();
            sum += m.ReadInt16();
            sum += m.ReadUInt16();
            sum += m.ReadInt32();
            sum += m.ReadUInt32();
            sum += m.ReadInt64();
            sum += m.ReadNumber();
        }
        return sum;
    }

    [Benchmark(Baseline = true)]
    public long BinaryPrimitivesWriteThenRead()
    {
        var b = _raw;
        int p = 0;
        for (int i = 0; i < Rounds; i++)
        {
            b[p++] = (byte)(sbyte)-i;
            b[p++] = (byte)(200 + i);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(p), (short)(-1000 * i)); p += 2;
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(p), (ushort)(60000 + i)); p += 2;
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p), -100000 * i); p += 4;
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(p), 4000000000u + (uint)i); p += 4;
            BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(p), -(1L << 50) * i); p += 8;
            long v = _numbers[i];
            // Zigzag moves the sign to the lowest bit so small negatives stay short, then three
            // low bits are freed for the length. For 300: zigzag 600, shifted 4800, which has 13
            // bits, so k is 2 and the stored value is 4800 | 1 = 4801. Zero has no bits but still
            // takes one byte.
            ulong a = (ulong)((v << 1) ^ (v >> 63)) << 3;
            int k = a == 0 ? 1 : (64 - BitOperations.LeadingZeroCount(a) + 7) >> 3;
            // Stores eight bytes but advances by k. The surplus bytes are zero, and the next field
            // overwrites them.
            BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(p), a | (uint)(k - 1)); p += k;
        }
        int length = p;
        // Reading restarts at the front, and the multi-byte reads slice up to length, so they are
        // bounds-checked against the message and not the whole array.
        p = 0;
        long sum = 0;
        for (int i = 0; i < Rounds; i++)
        {
            sum += (sbyte)b[p++];
            sum += b[p++];
            sum += BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(p, length - p)); p += 2;
            sum += BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p, length - p)); p += 2;
            sum += BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(p, length - p)); p += 4;
            sum += BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(p, length - p)); p += 4;
            sum += BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(p, length - p)); p += 8;
            // Byte by byte: each load lies within one of the stores just made, so none waits for them to land.
            int k = (b[p] & 7) + 1;
            ulong a = 0;
            for (int j = 0; j < k; j++) a |= (ulong)b[p + j] << (8 * j);
            // Undoes length, sign and zigzag in one step: 4801 >> 4 is 300 and bit 3 is 0, giving
            // 300. For -1 the stored byte is 8, so the shift gives 0, bit 3 gives a mask of all
            // ones, and their XOR is -1.
            sum += (long)((a >> 4) ^ (0UL - ((a >> 3) & 1))); p += k;
        }
        return sum;
    }
}

/// <summary>
/// 10,000 messages of 256 bytes echoed by a loopback WebSocket server: through NetHelper (the engine's
/// WebSocket client, events handed to the main thread by the scheduler, messages read with MsgHelper)
/// against a raw ClientWebSocket sending and receiving on the same server. Every message must arrive,
/// in order.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 15)]
public class NetEchoBenchmarks
{
    private const int Count = 10_000;
    private const int Size = 256;
    private WebApplication _server;
    private int _port;
    private string _root;
    private NetHelper _net;
    private object _conn;
    private int _received;
    private bool _inOrder;
    private ClientWebSocket _raw;
    private readonly byte[] _payload = new byte[Size];

    [GlobalSetup]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The real number exists only after StartAsync,
        // which is why _port is read from the server's addresses below.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.UseWebSockets();
        _server.Run(async (HttpContext c) =>
        {
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64 * 1024];
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), default);
                if (r.MessageType == WebSocketMessageType.Close) { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default); return; }
                // Passing EndOfMessage through keeps message boundaries: a message received in two
                // pieces goes back as two pieces of one message.
                await ws.SendAsync(buffer.AsMemory(0, r.Count), WebSocketMessageType.Binary, r.EndOfMessage, default);
            }
        });
        _server.StartAsync().GetAwaiter().GetResult();
        _port = new Uri(_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;

        _root = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, Development = true, FixedFrameTime = 1 / 60.0 }, null);
        _ = Scheduler.Instance;
        _net = new NetHelper { isWebSocket = true };
        bool open = false;
        _net.ConnectDel = (_, ok) => open = ok;
        _net.ReceiveDel = _ =>
        {
            // Messages are numbered from 0, so the number expected next equals the count received
            // so far. A mismatch is only recorded here, and NetHelperEcho throws once the batch is
            // in.
            if (_net.msgHelper.ReadInt32() != _received) _inOrder = false;
            _received++;
        };
        _conn = _net.Connect("127.0.0.1", _port);
        // Frames have to run for the connect callback to be delivered, and the loop leaves once it
        // reports success.
        while (!open) { Vorn.Engine.Engine.Frame(); Thread.Sleep(1); }

        _raw = new ClientWebSocket();
        _raw.ConnectAsync(new Uri($"ws://127.0.0.1:{_port}"), default).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both clients go before the server stops, so its handlers are not left waiting in
        // ReceiveAsync while it shuts down.
        _raw.Abort();
        Vorn.Engine.Engine.Shutdown();
        _server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public int NetHelperEcho()
    {
        // Reset before the first send, since the receive handler compares each number with this
        // count.
        _received = 0;
        _inOrder = true;
        var m = _net.msgHelper;
        for (int i = 0; i < Count; i++)
        {
            m.InitWriteBuf();
            m.WriteInt32(i);
            // The number takes 4 bytes and the payload 252, which makes the 256 of the raw
            // client's messages.
            m.WriteBytes(_payload, Size - 4);
            _net.SendMsg(_conn);
        }
        while (_received < Count) Vorn.Engine.Engine.Frame();
        if (!_inOrder) throw new InvalidOperationException("messages arrived out of order");
        return _received;
    }

    [Benchmark(Baseline = true)]
    public int RawClientWebSocketEcho() => RawEchoAsync().GetAwaiter().GetResult();

    private async Task<int> RawEchoAsync()
    {
        // Receiving runs beside the sending. If all 2.56 MB were sent first, the echoes could fill
        // the socket buffers, the server would block in its send and stop reading, and the
        // client's sends would stall in turn.
        var receiving = Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            int n = 0;
            while (n < Count)
            {
                var r = await _raw.ReceiveAsync(buffer.AsMemory(), default);
                if (r.EndOfMessage)
                {
                    if (BinaryPrimitives.ReadInt32LittleEndian(buffer) != n) throw new InvalidOperationException("out of order");
                    n++;
                }
            }
            return n;
        });
        var message = new byte[Size];
        for (int i = 0; i < Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(message, i);
            // Awaiting each send is what allows the one message array to be renumbered for the
            // next.
            await _raw.SendAsync(message, WebSocketMessageType.Binary, true, default);
        }
        // Also rethrows the receiver's order failure, if there was one.
        return await receiving;
    }
}

/// <summary>
/// Receiving only: on one open connection the loopback server answers a one-byte request with 10,000
/// binary messages of 256 bytes. The engine's WebSocket client (events handed to a queue drained by the
/// benchmark's thread, each message read where the handler gets it) against a raw ClientWebSocket
/// receive loop into one reused buffer. Figures are per message: the allocation column is the bytes a
/// received message costs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 15)]
public class WebSocketReceiveBenchmarks
{
    private const int Count = 10_000;
    private const int Size = 256;
    /// <summary>
    /// The server ignores the content: whatever arrives, other than a close, starts one batch of
    /// Count messages.
    /// </summary>
    private static readonly byte[] Go = [1];
    private WebApplication _server;
    private WebSocketClient _client;
    private ClientWebSocket _raw;
    /// <summary>
    /// Callbacks the engine's client posts wait here until Drain runs them, so the handler changes
    /// _received and _sum on the benchmark's thread without locks.
    /// </summary>
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly byte[] _rawBuffer = new byte[16 * 1024]; // as the engine's client, one receive buffer per connection
    private int _received;
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.UseWebSockets();
        _server.Run(async (HttpContext c) =>
        {
            using var ws = await c.WebSockets.AcceptWebSocketAsync();
            var request = new byte[16];
            var message = new byte[Size];
            while (true)
            {
                var r = await ws.ReceiveAsync(request.AsMemory(), default);
                if (r.MessageType == WebSocketMessageType.Close) { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default); return; }
                for (int i = 0; i < Count; i++)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(message, i);
                    await ws.SendAsync(message.AsMemory(), WebSocketMessageType.Binary, true, default);
                }
            }
        });
        _server.StartAsync().GetAwaiter().GetResult();
        var url = new Uri(_server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

        _client = new WebSocketClient($"ws://127.0.0.1:{url.Port}", _posted.Enqueue);
        bool open = false;
        _client.Opened += _ => open = true;
        _client.MessageReceived += (_, m) =>
        {
            // Runs inside Drain, so the exception surfaces in the benchmark method that is
            // pumping.
            if (m.Length != Size || BinaryPrimitives.ReadInt32LittleEndian(m.Bytes) != _received) throw new InvalidOperationException("message out of order");
            _sum += m.Bytes[Size - 1];
            _received++;
        };
        _client.ConnectAsync();
        while (!open) Drain();

        _raw = new ClientWebSocket();
        _raw.ConnectAsync(new Uri($"ws://127.0.0.1:{url.Port}"), default).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.CloseAsync();
        _raw.Abort();
        _server.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs at most one callback per call, so the waiting loops recheck their condition after each.
    /// With nothing queued it gives up the time slice instead of spinning hard.
    /// </summary>
    private void Drain()
    {
        if (_posted.TryDequeue(out var deliver)) deliver();
        else Thread.Yield();
    }

    /// <summary>
    /// Count messages per invocation, so time and allocations are divided by 10,000.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public int EngineClientReceive()
    {
        // The server numbers every batch from 0, so the count must be back at 0 before the request
        // goes out.
        _received = 0;
        _client.SendAsync(Go, 1);
        while (_received < Count) Drain();
        return _received;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int RawClientWebSocketReceive() => RawReceiveAsync().GetAwaiter().GetResult();

    private async Task<int> RawReceiveAsync()
    {
        await _raw.SendAsync(Go, WebSocketMessageType.Binary, true, default);
        var buffer = _rawBuffer;
        int n = 0, count = 0;
        while (n < Count)
        {
            // Each piece lands behind the previous one. Pieces of 100 and 156 bytes bring count to
            // 256, the checks run on the last piece, and count returns to 0 for the next message.
            var r = await _raw.ReceiveAsync(buffer.AsMemory(count), default);
            count += r.Count;
            if (!r.EndOfMessage) continue;
            if (count != Size || BinaryPrimitives.ReadInt32LittleEndian(buffer) != n) throw new InvalidOperationException("message out of order");
            // Touches the last byte as the engine client's handler does, so both sides do the same
            // work per message.
            _sum += buffer[Size - 1];
            n++;
            count = 0;
        }
        return n;
    }
}
