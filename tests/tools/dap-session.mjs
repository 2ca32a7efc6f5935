// Drives `vorn run --debug-wait` on the debuggee game with a debug adapter protocol client that is not ours
// (@vscode/debugadapter-testsupport's DebugClient): a breakpoint in a module set before it loads, a local, a
// table's members, a conditional breakpoint and a log point, a step over and out, an evaluation, a stop on an
// uncaught error, and a continue to the end.
// Prints a transcript line by line, then one JSON line with what it saw; exits 1 on a failed check.
import {DebugClient} from '@vscode/debugadapter-testsupport';
import {spawn} from 'node:child_process';
import path from 'node:path';
import assert from 'node:assert/strict';

const [, , portText, gameArg] = process.argv;
const port = Number(portText);
const repo = process.env.VORN_REPO;
/**
 * A relative game folder is taken from VORN_REPO, not the current directory; an absolute one is
 * used as given. Reported source paths are later made relative to it, so the JSON doesn't depend
 * on where the game lies.
 */
const game = path.resolve(repo, gameArg);
const rules = path.join(game, 'rules.lua');
const main = path.join(game, 'main.lua');
const t0 = Date.now();
const say = line => console.log(process.env.VORN_DAP_TIMES ? `[${Date.now() - t0} ms] ${line}` : line);

const vorn = spawn('dotnet', [process.env.VORN_DLL, 'run', game, '--headless', '--frames', '60', '--debug-wait', '--debug-port', String(port)],
  {cwd: repo, stdio: ['ignore', 'pipe', 'pipe']});
/**
 * Both streams are merged in arrival order; waitForGame searches this text, and a timeout puts it
 * in its error message.
 */
let gameOut = '';
vorn.stdout.on('data', d => { gameOut += d; });
vorn.stderr.on('data', d => { gameOut += d; });
/**
 * Listening starts right after the spawn, so an exit that comes long before the await near the end
 * still yields its code.
 */
const exited = new Promise(resolve => vorn.on('exit', code => resolve(code)));

/**
 * Losing the race does not cancel the timer: it stays pending for its full time, and its late
 * rejection has no effect.
 */
const within = (promise, ms, what) => Promise.race([promise,
  new Promise((_, reject) => setTimeout(() => reject(new Error(`timed out waiting for ${what}\n--- game output ---\n${gameOut}`)), ms))]);

/**
 * Polls up to 600 times, 100 ms apart, so about 60 s; the assert then tells a found message from
 * an exhausted loop.
 */
async function waitForGame() {
  for (let i = 0; i < 600 && !gameOut.includes('DEBUG: waiting for a debugger'); i++) await new Promise(r => setTimeout(r, 100));
  assert.ok(gameOut.includes('DEBUG: waiting for a debugger'), 'the game never said it waits:\n' + gameOut);
}

/**
 * The runtime and program arguments go unused because start(port) connects to a running adapter
 * instead of launching one.
 */
const dc = new DebugClient('unused', 'unused', 'vorn');
const output = [];
const seen = {};
try {
  await waitForGame();
  say('game waiting');
  await dc.start(port);
  dc.on('output', e => output.push(e.body.output));

  const init = await dc.initializeRequest({adapterID: 'vorn', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path'});
  say(`-> initialize  <- conditional breakpoints ${init.body.supportsConditionalBreakpoints}, log points ${init.body.supportsLogPoints}`);
  await dc.attachRequest({});
  // A request replaces all breakpoints of its one source file, hence separate requests for
  // rules.lua and main.lua. The condition lets hits pass until frames is 3.
  const bps = await dc.setBreakpointsRequest({source: {path: rules}, breakpoints: [{line: 4, condition: 'frames == 3'}]});
  say(`-> setBreakpoints rules.lua:4 if frames == 3  <- verified ${bps.body.breakpoints[0].verified}`);
  // With a logMessage the line does not stop the game; its text arrives as an output event, picked
  // out at the end by its "frame " prefix.
  const logs = await dc.setBreakpointsRequest({source: {path: main}, breakpoints: [{line: 7, logMessage: 'frame {frames}: score {score}'}]});
  say(`-> setBreakpoints main.lua:7 log "frame {frames}: score {score}"  <- verified ${logs.body.breakpoints[0].verified}`);
  await dc.setExceptionBreakpointsRequest({filters: ['uncaught']});
  // The wait is set up before the request that lets the game run, since a stop arriving before the
  // listener exists would be missed. Each later resume keeps this order.
  const firstStop = dc.waitForEvent('stopped');
  await dc.configurationDoneRequest();
  say('-> configurationDone');

  let stop = await within(firstStop, 20000, 'the breakpoint');
  say(`<- stopped: ${stop.body.reason}`);
  seen.firstReason = stop.body.reason;
  let trace = await dc.stackTraceRequest({threadId: 1});
  const frames = trace.body.stackFrames;
  say(`-> stackTrace  <- ${frames.map(f => `${f.name} (${path.basename(f.source.path ?? f.source.name)}:${f.line})`).join(' < ')}`);
  seen.stack = frames.map(f => [f.name, path.relative(game, f.source.path ?? ''), f.line]);

  const scopes = await dc.scopesRequest({frameId: frames[0].id});
  const locals = (await dc.variablesRequest({variablesReference: scopes.body.scopes[0].variablesReference})).body.variables;
  say(`-> variables (Locals)  <- ${locals.map(v => `${v.name} = ${v.value}`).join(', ')}`);
  seen.locals = Object.fromEntries(locals.map(v => [v.name, v.value]));
  const player = locals.find(v => v.name === 'player');
  // A table's members need a second request, made with the reference its variable carries; such
  // references hold only while the game stays stopped.
  const members = (await dc.variablesRequest({variablesReference: player.variablesReference})).body.variables;
  say(`-> variables (player)  <- ${members.map(v => `${v.name} = ${v.value}`).join(', ')}`);
  seen.player = Object.fromEntries(members.map(v => [v.name, v.value]));

  let next = dc.waitForEvent('stopped');
  await dc.nextRequest({threadId: 1});
  stop = await within(next, 10000, 'the step');
  trace = await dc.stackTraceRequest({threadId: 1});
  say(`-> next  <- stopped: ${stop.body.reason} at ${path.basename(trace.body.stackFrames[0].source.path)}:${trace.body.stackFrames[0].line}`);
  seen.afterStep = [stop.body.reason, trace.body.stackFrames[0].line];

  // The frame id comes from the trace taken after the step, because ids from the earlier stop
  // lapse once execution resumes.
  const evaluated = await dc.evaluateRequest({expression: 'total * 10 + bonus', frameId: trace.body.stackFrames[0].id, context: 'repl'});
  say(`-> evaluate "total * 10 + bonus"  <- ${evaluated.body.result}`);
  seen.evaluated = evaluated.body.result;

  next = dc.waitForEvent('stopped');
  await dc.stepOutRequest({threadId: 1});
  stop = await within(next, 10000, 'the step out');
  trace = await dc.stackTraceRequest({threadId: 1});
  say(`-> stepOut  <- stopped: ${stop.body.reason} at ${path.basename(trace.body.stackFrames[0].source.path)}:${trace.body.stackFrames[0].line}`);
  seen.afterStepOut = [stop.body.reason, path.relative(game, trace.body.stackFrames[0].source.path), trace.body.stackFrames[0].line];

  // Empty lists clear both files, so neither the conditional breakpoint nor the log point fires
  // again and the next stop expected is the uncaught error.
  await dc.setBreakpointsRequest({source: {path: rules}, breakpoints: []});
  await dc.setBreakpointsRequest({source: {path: main}, breakpoints: []});
  const errorStop = dc.waitForEvent('stopped');
  await dc.continueRequest({threadId: 1});
  stop = await within(errorStop, 20000, 'the error');
  trace = await dc.stackTraceRequest({threadId: 1});
  const info = await dc.exceptionInfoRequest({threadId: 1});
  say(`-> continue  <- stopped: ${stop.body.reason} "${stop.body.text}" at ${path.basename(trace.body.stackFrames[0].source.path)}:${trace.body.stackFrames[0].line}`);
  seen.error = [stop.body.reason, stop.body.text, path.relative(game, trace.body.stackFrames[0].source.path), trace.body.stackFrames[0].line, info.body.description];

  const ended = dc.waitForEvent('terminated');
  await dc.continueRequest({threadId: 1});
  await within(ended, 30000, 'the end of the game');
  say('-> continue  <- terminated');
  // The terminated event only ends the debug session; the process exits on its own, so its code is
  // awaited separately.
  seen.exitCode = await within(exited, 30000, 'the game to exit');
  seen.output = output.filter(o => o.startsWith('debuggee:')).map(o => o.trim());
  seen.logPoints = output.filter(o => o.startsWith('frame ')).map(o => o.trim());
  say(`game exited with ${seen.exitCode}; output events: ${seen.output.join(' | ')}`);
  dc.stopAdapter();
  console.log(JSON.stringify(seen));
  // An explicit exit is needed for a prompt end, as timers left by within, up to 30 s long, would
  // keep Node running.
  process.exit(0);
} catch (e) {
  console.log('FAILED: ' + (e.stack ?? e));
  // The game may still be held at a stop or waiting for a debugger, so it is killed rather than
  // left behind.
  vorn.kill();
  process.exit(1);
}
