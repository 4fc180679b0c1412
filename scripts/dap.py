#!/usr/bin/env python3
"""A minimal Debug Adapter Protocol client for the player's --debug-port, for a look without an editor:
attaches, sets one breakpoint, waits for the stop, prints the stack, the locals and upvalues of the top frame
and the value of each --eval expression there, then continues and detaches.

    python3 scripts/dap.py PORT FILE:LINE [--condition EXPR] [--eval EXPR]... [--errors] [--timeout S]
"""
import argparse
import json
import socket
import sys


class Client:
    def __init__(self, port, timeout):
        self.sock = socket.create_connection(("127.0.0.1", port), timeout=timeout)
        self.buf = b""
        self.seq = 0
        self.events = []

    def send(self, command, arguments=None):
        self.seq += 1
        msg = {"seq": self.seq, "type": "request", "command": command}
        if arguments is not None:
            msg["arguments"] = arguments
        body = json.dumps(msg).encode("utf-8")
        self.sock.sendall(b"Content-Length: %d\r\n\r\n" % len(body) + body)
        while True:
            m = self.read()
            if m["type"] == "response" and m["request_seq"] == self.seq:
                if not m["success"]:
                    raise RuntimeError("%s: %s" % (command, m.get("message")))
                return m.get("body", {})
            self.events.append(m)

    def event(self, name):
        while True:
            for i, e in enumerate(self.events):
                if e.get("event") == name:
                    return self.events.pop(i).get("body", {})
            self.events.append(self.read())

    def read(self):
        while b"\r\n\r\n" not in self.buf:
            self.more()
        head, _, rest = self.buf.partition(b"\r\n\r\n")
        length = int(head.split(b":")[1])
        while len(rest) < length:
            self.buf = head + b"\r\n\r\n" + rest
            self.more()
            head, _, rest = self.buf.partition(b"\r\n\r\n")
        self.buf = rest[length:]
        return json.loads(rest[:length].decode("utf-8"))

    def more(self):
        chunk = self.sock.recv(65536)
        if not chunk:
            raise EOFError("the player closed the connection")
        self.buf += chunk


def show(c, reference, indent="  "):
    for v in c.send("variables", {"variablesReference": reference})["variables"]:
        print("%s%s = %s" % (indent, v["name"], v["value"]))


def main():
    p = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    p.add_argument("port", type=int)
    p.add_argument("where", help="FILE:LINE, the file as the editor names it (its path in the content folder)")
    p.add_argument("--condition")
    p.add_argument("--eval", action="append", default=[])
    p.add_argument("--errors", action="store_true", help="also stop where a script error leaves the scripts")
    p.add_argument("--timeout", type=float, default=60)
    a = p.parse_args()
    path, _, line = a.where.rpartition(":")
    c = Client(a.port, a.timeout)
    c.send("initialize", {"clientID": "dap.py", "adapterID": "lua", "linesStartAt1": True, "pathFormat": "path"})
    c.event("initialized")
    c.send("attach", {})
    bp = {"line": int(line)}
    if a.condition:
        bp["condition"] = a.condition
    answer = c.send("setBreakpoints", {"source": {"path": path}, "breakpoints": [bp]})
    print("breakpoint %s:%s verified: %s" % (path, line, answer["breakpoints"][0]["verified"]))
    c.send("setExceptionBreakpoints", {"filters": ["error"] if a.errors else []})
    c.send("configurationDone")
    stop = c.event("stopped")
    print("stopped: %s%s" % (stop["reason"], (" (" + stop["text"] + ")") if "text" in stop else ""))
    frames = c.send("stackTrace", {"threadId": 1})["stackFrames"]
    for f in frames:
        src = f.get("source", {}).get("path", "")
        print("  #%d %s  %s:%d" % (f["id"], f["name"], src, f["line"]))
    top = frames[0]["id"]
    for scope in c.send("scopes", {"frameId": top})["scopes"]:
        if scope["name"] != "Globals":
            print(scope["name"] + ":")
            show(c, scope["variablesReference"])
    for expr in a.eval:
        try:
            print("%s => %s" % (expr, c.send("evaluate", {"expression": expr, "frameId": top, "context": "repl"})["result"]))
        except RuntimeError as e:
            print("%s => error: %s" % (expr, e))
    c.send("setBreakpoints", {"source": {"path": path}, "breakpoints": []})
    c.send("continue", {"threadId": 1})
    c.send("disconnect", {})
    print("continued and detached")


if __name__ == "__main__":
    try:
        main()
    except (OSError, EOFError, RuntimeError) as e:
        print("dap.py: %s" % e, file=sys.stderr)
        sys.exit(1)
