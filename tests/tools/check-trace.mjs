// Reads a trace file with the trace engine of a well-known browser's developer tools and prints what it
// found as one JSON line: the threads with their slice counts and root counts, the names it saw, and
// how many slices it placed in its tree (a slice that does not nest inside its parent is left out).
import {analyzeTrace} from '@paulirish/trace_engine/analyze-trace.mjs';

const file = process.argv[2];
const {parsedTrace} = await analyzeTrace(file);
const renderer = parsedTrace.data.Renderer;
const threads = [];
for (const [, process] of renderer.processes) {
  for (const [, thread] of process.threads) {
    const names = [...new Set(thread.entries.map(e => e.name))];
    threads.push({name: thread.name, entries: thread.entries.length, roots: thread.tree?.roots?.size ?? 0, names});
  }
}
const bounds = parsedTrace.data.Meta.traceBounds;
console.log(JSON.stringify({threads, nodes: renderer.entryToNode.size, rangeMicroseconds: bounds.range}));
