// A stand-in game server built on the official socket.io server, for testing the game client
// against a peer we did not write. It answers the configuration call, a guest sign-in and a
// balance update, speaking the same sealed envelope as the real game server.
//
// Usage: node server-peer.js [--port N] [--chips N] [--ping-ms N]
//   --port     port to listen on (default 0: any free one); reuse it to bring a "restarted" server back
//   --chips    balance handed out in the sign-in and balance replies (default 7300)
//   --ping-ms  Engine.IO ping interval, short so that a test lives through several pings (default 300)
//
// stdout, one line each: "PORT <n>" first, then "CONNECT <sid>", "REQ <code> <decrypted json>",
// "RES <code> <json before sealing>", "BAD <why>" for an envelope that does not open, and
// "DISCONNECT <reason>".
// The process ends when stdin closes, so a test that dies cannot leave it behind.
"use strict";
const http = require("node:http");
const crypto = require("node:crypto");
const { Server } = require("socket.io");

const KEY = Buffer.from("3f9d2c7a41e08b65d2c7f19a04e83b5c", "ascii");
const IV = Buffer.from("8264037194620483", "ascii");

function option(name, fallback) {
  const i = process.argv.indexOf("--" + name);
  if (i < 0) return fallback;
  const n = Number(process.argv[i + 1]);
  if (!Number.isInteger(n) || n < 0) {
    console.error(`--${name} needs a whole number, not "${process.argv[i + 1]}"`);
    process.exit(2);
  }
  return n;
}
const wantedPort = option("port", 0);
const chips = option("chips", 7300);
const pingMs = option("ping-ms", 300);

const seal = (obj) => {
  const c = crypto.createCipheriv("aes-256-cbc", KEY, IV);
  return Buffer.concat([c.update(JSON.stringify(obj), "utf8"), c.final()]).toString("base64");
};
const reply = (socket, msg) => {
  console.log(`RES ${msg.en} ${JSON.stringify(msg)}`);
  socket.emit("res", { data: seal(msg) });
};
const open = (b64) => {
  const d = crypto.createDecipheriv("aes-256-cbc", KEY, IV);
  return Buffer.concat([d.update(Buffer.from(b64, "base64")), d.final()]).toString("utf8");
};

// The guest's server id is derived from the device, as a real server would keep one account per device.
const idFor = (device) => crypto.createHash("sha256").update(String(device)).digest("hex").slice(0, 24);

const tables = [
  { Type: "public", _id: "pub-100", EntryFee: 100, TwoPlayers: 180, FourPlayers: 360 },
  { Type: "public", _id: "pub-500", EntryFee: 500, TwoPlayers: 900, FourPlayers: 1800 },
  { Type: "private", _id: "prv-250", EntryFee: 250, TwoPlayers: 450, FourPlayers: 900 },
];

const httpServer = http.createServer((req, res) => {
  const m = /^\/chooseServer\/android\/[^/]+$/.exec(req.url || "");
  if (req.method !== "GET" || !m) {
    res.writeHead(404, { "Content-Type": "text/plain" }).end("not here");
    return;
  }
  const port = httpServer.address().port;
  res.writeHead(200, { "Content-Type": "application/json" })
    .end(JSON.stringify({ info: { proto: "ws", host: "127.0.0.1", port } }));
});

const io = new Server(httpServer, { transports: ["websocket"], pingInterval: pingMs, pingTimeout: pingMs * 2 });

io.on("connection", (socket) => {
  console.log("CONNECT " + socket.id);
  socket.on("disconnect", (reason) => console.log("DISCONNECT " + reason));
  socket.on("req", (envelope) => {
    let plain, msg;
    try {
      plain = open(envelope && envelope.data);
      msg = JSON.parse(plain);
    } catch (e) {
      console.log("BAD " + e.message);
      return;
    }
    console.log(`REQ ${msg.en} ${plain}`);
    const data = msg.data || {};
    if (msg.en === "GSP") {
      const id = idFor(data.sno);
      reply(socket, {
        en: "GSP",
        data: {
          _id: id, un: "Guest_" + id.slice(0, 6), uid: "u-" + id.slice(0, 8), userID: "",
          is_robot: false, coins: chips, pp: "avatars/guest.png", chips, roomId: "", counters: { fr: 2 },
        },
        gameTableInfo: tables,
        IR: false,
      });
    } else if (msg.en === "URC") {
      reply(socket, { en: "URC", chips: chips + (Number(data.rc) || 0) });
    }
  });
});

httpServer.listen(wantedPort, "127.0.0.1", () => console.log("PORT " + httpServer.address().port));
httpServer.on("error", (e) => {
  console.error("cannot listen: " + e.message);
  process.exit(1);
});

process.stdin.on("end", () => process.exit(0));
process.stdin.on("close", () => process.exit(0));
process.stdin.resume();
