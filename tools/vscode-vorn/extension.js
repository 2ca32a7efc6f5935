// The game serves the debug adapter protocol itself (vorn run --debug): the editor only needs to know
// where, so this extension hands it the game's loopback port and nothing more.
const vscode = require('vscode');

function activate(context) {
  context.subscriptions.push(vscode.debug.registerDebugAdapterDescriptorFactory('vorn', {
    createDebugAdapterDescriptor(session) {
      return new vscode.DebugAdapterServer(session.configuration.port || 8686, '127.0.0.1');
    },
  }));
}

function deactivate() {}

module.exports = { activate, deactivate };
