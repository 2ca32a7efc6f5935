// Peers of the development game server built on the `ws` package, for its tests.
//   node chat-peers.mjs URL burst SPEAKERS MEMBERS LINES  -> members join; the first SPEAKERS say LINES lines each at full speed;
//                                                          every member reads everything; prints one JSON line with what each heard
//   node chat-peers.mjs URL connect COUNT                  -> COUNT connections at once; prints how many were let in and refused
import WebSocket from 'ws';

const [, , url, mode, ...args] = process.argv;
const ECHO = 1, JOIN = 10, SAY = 11, PRESENCE = 12, LINE = 13;

function str(s) {
  const bytes = Buffer.from(s, 'utf8');
  const length = Buffer.alloc(4);
  length.writeInt32LE(bytes.length);
  return Buffer.concat([length, bytes]);
}

function message(type, ...fields) {
  const head = Buffer.alloc(2);
  head.writeUInt16LE(type);
  return Buffer.concat([head, ...fields]);
}

// The codec's variable-length number: the low 3 bits of the first byte say how many bytes follow it, less one.
function number(buf, at) {
  const k = (buf[at] & 7) + 1;
  let a = 0n;
  for (let i = 0; i < k; i++) a |= BigInt(buf[at + i]) << BigInt(8 * i);
  const z = a >> 3n;
  return { value: Number((z >> 1n) ^ -(z & 1n)), next: at + k };
}

function readStr(buf, at) {
  const n = buf.readInt32LE(at);
  return { value: buf.toString('utf8', at + 4, at + 4 + Math.max(n, 0)), next: at + 4 + Math.max(n, 0) };
}

function open() {
  return new Promise((resolve) => {
    const ws = new WebSocket(url);
    ws.on('open', () => resolve(ws));
    ws.on('error', () => resolve(null));
    ws.on('unexpected-response', (_req, res) => { res.resume(); resolve(null); });
  });
}

async function connect(count) {
  const sockets = await Promise.all(Array.from({ length: count }, open));
  const held = sockets.filter(Boolean);
  console.log(JSON.stringify({ held: held.length, refused: count - held.length }));
  for (const ws of held) ws.close();
}

async function burst(speakers, members, lines) {
  const sockets = [];
  for (let i = 0; i < members; i++) {
    const ws = await open();
    if (!ws) { console.log(JSON.stringify({ error: `member ${i} could not connect` })); process.exit(1); }
    sockets.push(ws);
  }
  const expected = speakers * lines;
  const heard = sockets.map(() => ({ lines: 0, trouble: null, last: new Map() }));
  let full;
  const roomFull = new Promise((resolve) => { full = resolve; });
  let done;
  const allDone = new Promise((resolve) => { done = resolve; });
  const check = () => { if (heard.every((h) => h.lines === expected || h.trouble)) done(); };

  sockets.forEach((ws, i) => {
    ws.on('message', (data) => {
      const type = data.readUInt16LE(0);
      if (type === PRESENCE && i === 0) {
        const name = readStr(data, 3);
        if (number(data, name.next).value === members) full();
      } else if (type === LINE) {
        const n = number(data, 2);
        const who = readStr(data, n.next).value;
        const h = heard[i];
        if (h.last.has(who) && n.value <= h.last.get(who)) h.trouble ??= `line ${n.value} of ${who} after ${h.last.get(who)}`;
        h.last.set(who, n.value);
        if (++h.lines === expected) check();
      }
    });
    ws.on('close', (code, reason) => { heard[i].trouble ??= `closed ${code} ${reason}`; check(); });
    ws.send(message(JOIN, str('m' + i)));
  });
  await roomFull;

  const text = 'x'.repeat(500);
  const started = Date.now();
  for (let s = 0; s < speakers; s++) for (let k = 0; k < lines; k++) sockets[s].send(message(SAY, str(text)));
  const timeout = setTimeout(done, 60_000);
  await allDone;
  clearTimeout(timeout);
  const short = heard.map((h, i) => ({ member: i, lines: h.lines, trouble: h.trouble })).filter((h) => h.lines !== expected);
  console.log(JSON.stringify({ members, expected, complete: members - short.length, ms: Date.now() - started, short }));
  for (const ws of sockets) ws.terminate();
}

if (mode === 'connect') await connect(Number(args[0]));
else if (mode === 'burst') await burst(Number(args[0]), Number(args[1]), Number(args[2]));
else { console.error('modes: burst SPEAKERS MEMBERS LINES | connect COUNT'); process.exit(2); }
process.exit(0);
