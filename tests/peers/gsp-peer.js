// Signs in as a guest through the official socket.io-client and prints the decrypted replies.
// Usage: node gsp-peer.js <http-base> <key> <iv> <device> [stayMs]
// Prints one JSON line per reply; with stayMs it waits that long after sign-in (living through
// the server's pings) and then asks for its balance, proving the connection is still good.
"use strict";
const crypto = require("node:crypto");
const { io } = require("socket.io-client");

const [base, key, iv, device, stayArg] = process.argv.slice(2);
if (!base || !key || !iv || !device) {
  console.error("usage: node gsp-peer.js <http-base> <key> <iv> <device> [stayMs]");
  process.exit(2);
}
const stayMs = Number(stayArg || 0);

const seal = (obj) => {
  const c = crypto.createCipheriv("aes-256-cbc", Buffer.from(key, "ascii"), Buffer.from(iv, "ascii"));
  return Buffer.concat([c.update(JSON.stringify(obj), "utf8"), c.final()]).toString("base64");
};
const open = (b64) => {
  const d = crypto.createDecipheriv("aes-256-cbc", Buffer.from(key, "ascii"), Buffer.from(iv, "ascii"));
  return JSON.parse(Buffer.concat([d.update(Buffer.from(b64, "base64")), d.final()]).toString("utf8"));
};

const socket = io(base, { transports: ["websocket"], reconnection: false, timeout: 5000 });
const giveUp = setTimeout(() => { console.error("timed out"); process.exit(1); }, 10000 + stayMs);

socket.on("connect_error", (e) => { console.error("connect_error: " + e.message); process.exit(1); });
socket.on("disconnect", (reason) => { console.error("disconnect: " + reason); });
socket.on("connect", () => {
  socket.emit("req", { data: seal({ en: "GSP", data: { sno: device, det: "android", ver: "1.0", ult: "guest", country: "GB" } }) });
});
socket.on("res", (envelope) => {
  const msg = open(envelope.data);
  console.log(JSON.stringify(msg));
  if (msg.en === "GSP") {
    setTimeout(() => {
      if (!socket.connected) { console.error("lost the connection while waiting"); process.exit(1); }
      socket.emit("req", { data: seal({ en: "URC", data: { user_id: msg.data._id, rc: 0 } }) });
    }, stayMs);
  } else if (msg.en === "URC") {
    clearTimeout(giveUp);
    socket.close();
    process.exit(0);
  }
});
