// Reference Socket.IO peer for the client's transport tests.
// Usage: node js-echo-server.js <port> [pingIntervalMs] [pingTimeoutMs]
// Listens on 127.0.0.1 (port 0 picks a free one) and prints "LISTENING <port>" once ready.
//   "hb"  -> answers "hb" {}
//   "req" -> echoes the payload back as "res"
//   "closeTransport" -> closes this client's transport at once (a bare WebSocket close frame, no Socket.IO disconnect)
//   "kick" -> Socket.IO disconnect of this client (server-side namespace disconnect)
// Exits when its standard input closes, so it never outlives the test run that started it.
"use strict";
const http = require("http");
const { Server } = require("socket.io");

const port = Number(process.argv[2] || 0);
const pingInterval = Number(process.argv[3] || 25000);
const pingTimeout = Number(process.argv[4] || 20000);

const httpServer = http.createServer();
const io = new Server(httpServer, {
  transports: ["websocket"],
  pingInterval,
  pingTimeout,
  maxHttpBufferSize: 8 * 1024 * 1024,
});

io.on("connection", (socket) => {
  socket.on("hb", () => socket.emit("hb", {}));
  socket.on("req", (payload) => socket.emit("res", payload));
  socket.on("closeTransport", () => socket.conn.close());
  socket.on("kick", () => socket.disconnect(true));
});

httpServer.listen(port, "127.0.0.1", () => {
  process.stdout.write(`LISTENING ${httpServer.address().port}\n`);
});

process.stdin.on("end", () => process.exit(0));
process.stdin.on("error", () => process.exit(0));
process.stdin.resume();
