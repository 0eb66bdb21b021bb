// Drives the quenmoor executable's debug adapter with the client editors' debug adapters are tested with.
// The executable is started by the test that runs this file (tests/Shell.Tests, DebuggerRunTests), waiting
// for a debugger; it hands over the port, the game's Lua folder and the fixture's lines in the environment.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import path from 'node:path';
import testSupport from '@vscode/debugadapter-testsupport';

const { DebugClient } = testSupport;
const port = Number(process.env.QUENMOOR_DEBUG_PORT);
const luaRoot = process.env.QUENMOOR_LUA_ROOT;
const lines = JSON.parse(process.env.QUENMOOR_DEBUG_LINES ?? '{}');
const file = path.join(luaRoot, 'Logic', 'GameManager.lua');

async function variablesOf(dc, frameId, scopeName) {
  const scopes = await dc.scopesRequest({ frameId });
  const scope = scopes.body.scopes.find(s => s.name === scopeName);
  assert.ok(scope, `no scope ${scopeName}`);
  const vars = await dc.variablesRequest({ variablesReference: scope.variablesReference });
  return Object.fromEntries(vars.body.variables.map(v => [v.name, v]));
}

// The stop is waited for before the request that leads to it is sent: its event may come in the same read.
async function step(dc, request, reason) {
  const stopped = dc.waitForEvent('stopped');
  await request();
  const event = await stopped;
  assert.equal(event.body.reason, reason);
  const trace = await dc.stackTraceRequest({ threadId: event.body.threadId });
  return { event, frames: trace.body.stackFrames };
}

test('a breakpoint, locals, steps, an evaluation and a break on an error, in the running game', { timeout: 90000 }, async () => {
  const dc = new DebugClient('node', 'unused', 'quenmoor');
  await dc.start(port);
  try {
    // A conditional breakpoint in the game's own file: stops on the second pass of the loop only.
    const configured = dc.waitForEvent('initialized').then(async () => {
      const set = await dc.setBreakpointsRequest({
        source: { path: file },
        breakpoints: [{ line: lines.loop, condition: 'i == 2' }],
      });
      assert.equal(set.body.breakpoints[0].verified, true);
      assert.equal(set.body.breakpoints[0].line, lines.loop);
      await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
      return dc.configurationDoneRequest();
    });
    const launched = dc.launch({ luaRoot });
    const stopped = dc.assertStoppedLocation('breakpoint', { path: file, line: lines.loop });
    const [, , hit] = await Promise.all([configured, launched, stopped]);
    const frame = hit.body.stackFrames[0];
    assert.equal(frame.name, 'Probe');

    // Locals and upvalues of the stopped frame; a table expands.
    const locals = await variablesOf(dc, frame.id, 'Locals');
    assert.equal(locals.i.value, '2');
    assert.equal(locals.total.value, '2');
    assert.equal(locals.count.value, '3');
    assert.ok(locals.settings.variablesReference > 0, 'a table local expands');
    const entries = await dc.variablesRequest({ variablesReference: locals.settings.variablesReference });
    assert.deepEqual(entries.body.variables.map(v => [v.name, v.value]), [['scale', '2'], ['tag', '"probe"']]);
    const upvalues = await variablesOf(dc, frame.id, 'Upvalues');
    assert.equal(upvalues.probeRuns.value, '1');

    // Step in lands in the callee; step over moves a line; evaluation sees the callee's locals.
    let stop = await step(dc, () => dc.stepInRequest({ threadId: 1 }), 'step');
    assert.equal(stop.frames[0].name, 'Twice');
    assert.equal(stop.frames[0].line, lines.twice);
    assert.equal(stop.frames[0].source.path, file);
    assert.equal(stop.frames[1].name, 'Probe');
    stop = await step(dc, () => dc.nextRequest({ threadId: 1 }), 'step');
    assert.equal(stop.frames[0].line, lines.twice + 1);
    const doubled = await dc.evaluateRequest({ expression: 'doubled + x', frameId: stop.frames[0].id, context: 'watch' });
    assert.equal(doubled.body.result, '6');
    // The caller's frame is evaluated with its own locals.
    const outer = await dc.evaluateRequest({ expression: 'total * 10 + i', frameId: stop.frames[1].id, context: 'watch' });
    assert.equal(outer.body.result, '22');
    const bad = await dc.evaluateRequest({ expression: 'nosuch.field', frameId: stop.frames[0].id, context: 'repl' }).catch(e => e);
    assert.match(String(bad.message ?? bad), /nosuch/);

    // Step out returns to the loop in the caller.
    stop = await step(dc, () => dc.stepOutRequest({ threadId: 1 }), 'step');
    assert.equal(stop.frames[0].name, 'Probe');

    // Ask the game to fail on its next frame, continue, and stop where the error was raised.
    await dc.setBreakpointsRequest({ source: { path: file }, breakpoints: [] });
    await dc.evaluateRequest({ expression: 'GameManager.FailNow = true', frameId: stop.frames[0].id, context: 'repl' });
    const failed = await step(dc, () => dc.continueRequest({ threadId: 1 }), 'exception');
    assert.match(failed.event.body.text, /boom 7/);
    assert.equal(failed.frames[0].name, 'Boom');
    assert.equal(failed.frames[0].line, lines.boom);
    const boomLocals = await variablesOf(dc, failed.frames[0].id, 'Locals');
    assert.equal(boomLocals.reason.value, '"boom 7"');

    // A script's debugger log line reaches the debugger's console.
    const heard = dc.assertOutput('console', 'hello from the game\n', 10000);
    await dc.evaluateRequest({ expression: 'Quenmoor.Lua.Debugging.DebuggerLog.Log("hello from the game")', frameId: failed.frames[0].id, context: 'repl' });
    await heard;

    // Pause while the game runs, then let it go on.
    await dc.continueRequest({ threadId: 1 });
    await step(dc, () => dc.pauseRequest({ threadId: 1 }), 'pause');
    await dc.continueRequest({ threadId: 1 });
  } finally {
    await dc.stop();
  }
});
