// The player is the debug adapter: VS Code connects to its port instead of starting a program of its own.
const vscode = require("vscode");

function activate(context) {
  context.subscriptions.push(vscode.debug.registerDebugAdapterDescriptorFactory("shell-lua", {
    createDebugAdapterDescriptor(session) {
      const c = session.configuration;
      return new vscode.DebugAdapterServer(c.port, c.host || "127.0.0.1");
    },
  }));
}

function deactivate() {}

module.exports = { activate, deactivate };
