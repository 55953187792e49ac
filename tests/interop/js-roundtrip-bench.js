// Round-trip benchmark: the JavaScript Socket.IO client against a running game server.
// Usage: node js-roundtrip-bench.js [serverUrl=http://127.0.0.1:47310] [count=2000] [en=benchPing] [encrypt=0]
// Sends <count> "req" events one after another (each waits for its "res") and prints the median,
// p95 and p99 round-trip time in milliseconds. Any "res" counts as the answer, so a server without a
// handler for <en> still measures the whole path (its "Unknown request" error response).
// With encrypt=1 the requests go in the encrypted wrapper (default key and vector).
"use strict";
const crypto = require("crypto");
const { io } = require("socket.io-client");

const url = process.argv[2] || "http://127.0.0.1:47310";
const count = Number(process.argv[3] || 2000);
const en = process.argv[4] || "benchPing";
const encrypted = process.argv[5] === "1";
const key = Buffer.from("8hV2kQ7pLx4mZ1cN6tR9wB3yF5jD0sGa", "ascii");
const iv = Buffer.from("Qm4Tz8Kc1Vr6Nb3X", "ascii");
const encrypt = (text) => {
  const c = crypto.createCipheriv("aes-256-cbc", key, iv);
  return Buffer.concat([c.update(text, "utf8"), c.final()]).toString("base64");
};

setTimeout(() => {
  console.error("benchmark timed out");
  process.exit(1);
}, 120000).unref();

const socket = io(url, { transports: ["websocket"], reconnection: false });
socket.on("connect_error", (e) => {
  console.error("connect_error: " + e.message);
  process.exit(1);
});
socket.on("connect", async () => {
  const times = [];
  const warmup = Math.min(100, Math.floor(count / 10));
  for (let i = 0; i < count + warmup; i++) {
    const envelope = { en, data: { i } };
    const payload = encrypted ? { data: encrypt(JSON.stringify(envelope)) } : envelope;
    const answered = new Promise((resolve) => socket.once("res", resolve));
    const start = process.hrtime.bigint();
    socket.emit("req", payload);
    await answered;
    if (i >= warmup) times.push(Number(process.hrtime.bigint() - start) / 1e6);
  }
  times.sort((a, b) => a - b);
  const at = (q) => times[Math.min(times.length - 1, Math.floor(q * times.length))];
  const mean = times.reduce((a, b) => a + b, 0) / times.length;
  console.log(`round trips: ${times.length} (after ${warmup} warm-up), en=${en}, encrypted=${encrypted}`);
  console.log(`median ${at(0.5).toFixed(3)} ms, p95 ${at(0.95).toFixed(3)} ms, p99 ${at(0.99).toFixed(3)} ms, mean ${mean.toFixed(3)} ms, max ${times[times.length - 1].toFixed(3)} ms`);
  socket.close();
  process.exit(0);
});
