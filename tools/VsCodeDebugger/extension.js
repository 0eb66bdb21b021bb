// The game serves the Debug Adapter Protocol itself: the editor only needs to know where to connect.
const vscode = require('vscode');

function activate(context) {
  context.subscriptions.push(vscode.debug.registerDebugAdapterDescriptorFactory('quenmoor', {
    createDebugAdapterDescriptor(session) {
      const port = Number(session.configuration.debugServer ?? 4711);
      return new vscode.DebugAdapterServer(port, '127.0.0.1');
    },
  }));
}

function deactivate() {}

module.exports = { activate, deactivate };
