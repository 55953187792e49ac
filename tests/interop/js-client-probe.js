// Interoperability probe: the official JavaScript Socket.IO client against our game server.
// Usage: node js-client-probe.js <serverUrl> [encKey] [encIv]
// The server must have an "echo" request handler (answers with the request's data) and a
// "closeMe" handler (closes the sender's connection). Steps, each checked:
//   1. connect over WebSocket only; 2. "hb" {} -> "hb" {}; 3. plain "req" echo round trip;
//   4. encrypted "req" (AES-CBC with node's own crypto) round trip; 5. unknown request -> error "res";
//   6. "closeMe" -> the server's close frame ends the link ("transport close").
// Prints one line per step and exits 0 when all pass, 1 on the first failure. Gives up after 15 s.
"use strict";
const crypto = require("crypto");
const assert = require("assert");
const { io } = require("socket.io-client");

const url = process.argv[2];
const key = Buffer.from(process.argv[3] || "8hV2kQ7pLx4mZ1cN6tR9wB3yF5jD0sGa", "ascii");
const iv = Buffer.from(process.argv[4] || "Qm4Tz8Kc1Vr6Nb3X", "ascii");
if (!url) {
  console.error("usage: node js-client-probe.js <serverUrl> [encKey] [encIv]");
  process.exit(2);
}
const algorithm = `aes-${key.length * 8}-cbc`;
const encrypt = (text) => {
  const c = crypto.createCipheriv(algorithm, key, iv);
  return Buffer.concat([c.update(text, "utf8"), c.final()]).toString("base64");
};
const decrypt = (b64) => {
  const d = crypto.createDecipheriv(algorithm, key, iv);
  return Buffer.concat([d.update(Buffer.from(b64, "base64")), d.final()]).toString("utf8");
};

const fail = (message) => {
  console.error("FAIL " + message);
  process.exit(1);
};
setTimeout(() => fail("timed out"), 15000).unref();

const socket = io(url, { transports: ["websocket"], reconnection: false, timeout: 5000 });
const next = (event) => new Promise((resolve) => socket.once(event, resolve));

async function run() {
  await new Promise((resolve, reject) => {
    socket.once("connect", resolve);
    socket.once("connect_error", (e) => reject(new Error("connect_error: " + e.message)));
  });
  console.log("OK connect " + socket.id);

  let answer = next("hb");
  socket.emit("hb", {});
  assert.deepStrictEqual(await answer, {});
  console.log("OK hb");

  const data = { n: 1, text: "₹ 500", nested: { list: [1, "two"] } };
  answer = next("res");
  socket.emit("req", { en: "echo", data });
  assert.deepStrictEqual(await answer, { en: "echo", data });
  console.log("OK plain req");

  answer = next("res");
  socket.emit("req", { data: encrypt(JSON.stringify({ en: "echo", data: { _id: "" } })) });
  const wrapper = await answer;
  assert.deepStrictEqual(Object.keys(wrapper), ["data"]);
  assert.deepStrictEqual(JSON.parse(decrypt(wrapper.data)), { en: "echo", data: { _id: "" } });
  console.log("OK encrypted req");

  answer = next("res");
  socket.emit("req", { en: "noSuchRequest", data: {} });
  assert.deepStrictEqual(await answer, { en: "noSuchRequest", data: {}, status: "error", message: "Unknown request: noSuchRequest" });
  console.log("OK unknown req");

  answer = next("disconnect");
  socket.emit("req", { en: "closeMe", data: {} });
  const reason = await answer;
  assert.strictEqual(reason, "transport close");
  console.log("OK server close: " + reason);
}

run().then(() => process.exit(0), (e) => fail(e.message));
