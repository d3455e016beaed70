// Two players on the official socket.io-client walk through a friendship: Ann asks, Bob sees the
// request and accepts, Ann lists Bob with his invitation handle, opens a private table and invites
// him to it, Bob receives the invitation.
// Usage: node social-peer.js <http-base> <key> <iv> <device-prefix>
// Prints one JSON line per message either player receives, prefixed by who: {"to":"bob","msg":{...}}.
"use strict";
const crypto = require("node:crypto");
const { io } = require("socket.io-client");

const [base, key, iv, prefix] = process.argv.slice(2);
if (!base || !key || !iv || !prefix) {
  console.error("usage: node social-peer.js <http-base> <key> <iv> <device-prefix>");
  process.exit(2);
}
/**
 * Key and IV are taken as ASCII bytes; aes-256-cbc wants exactly 32 and 16 of them, and Node
 * throws on any other length.
 */
const seal = (obj) => {
  const c = crypto.createCipheriv("aes-256-cbc", Buffer.from(key, "ascii"), Buffer.from(iv, "ascii"));
  return Buffer.concat([c.update(JSON.stringify(obj), "utf8"), c.final()]).toString("base64");
};
const open = (b64) => {
  const d = crypto.createDecipheriv("aes-256-cbc", Buffer.from(key, "ascii"), Buffer.from(iv, "ascii"));
  return JSON.parse(Buffer.concat([d.update(Buffer.from(b64, "base64")), d.final()]).toString("utf8"));
};
/**
 * A reply that never comes leaves its promise pending, so this limit on the whole walk ends the
 * process with 1.
 */
const giveUp = setTimeout(() => { console.error("timed out"); process.exit(1); }, 15000);

function player(name) {
  const socket = io(base, { transports: ["websocket"], reconnection: false, timeout: 5000, forceNew: true });
  const p = { name, socket, me: null, waiting: [] };
  socket.on("connect_error", (e) => { console.error(name + " connect_error: " + e.message); process.exit(1); });
  socket.on("res", (envelope) => {
    const msg = open(envelope.data);
    console.log(JSON.stringify({ to: name, msg }));
    // The oldest waiter for this code gets the message and is removed. Without a waiter the
    // message is printed and then forgotten, so next must be called before the message can arrive.
    const w = p.waiting.findIndex((x) => x.code === msg.en);
    if (w >= 0) p.waiting.splice(w, 1)[0].resolve(msg);
  });
  p.next = (code) => new Promise((resolve) => p.waiting.push({ code, resolve }));
  // Before sign-in user_id is null; a user_id in data would override it, as the spread comes last.
  p.send = (en, data) => socket.emit("req", { data: seal({ en, data: { user_id: p.me && p.me._id, ...data } }) });
  // The waiter is registered before the request goes out, so the reply cannot slip past it.
  p.ask = (en, data) => { const r = p.next(en); p.send(en, data); return r; };
  p.signIn = async () => {
    await new Promise((resolve) => socket.on("connect", resolve));
    const reply = await p.ask("GSP", { sno: prefix + "-" + name, det: "android", ver: "1.0", ult: "guest", country: "GB" });
    p.me = reply.data;
  };
  return p;
}

(async () => {
  const ann = player("ann"), bob = player("bob");
  await Promise.all([ann.signIn(), bob.signIn()]);
  ann.send("SFR", { user_uid: ann.me.uid, other_id: bob.me._id, other_uid: bob.me.uid, is_robot: false });
  // SFR is sent without awaiting an answer; the LFR round trip behind it on the same socket holds
  // the walk back before Bob asks for his requests.
  await ann.ask("LFR", {});
  const requests = await bob.ask("LFR", {});
  const from = requests.data[0];
  bob.send("AFR", { user_uid: bob.me.uid, other_id: from._id, other_uid: from.uid, IA: 1 });
  await bob.ask("LFR", {});
  const friends = await ann.ask("FL", { tIds: [], flt: 2 });
  const table = await ann.ask("JT", { is_private: 1, mode: "FourPlayers", gameTableID: "prv-0500", color: "red" });
  // Bob's waiter must exist before Ann sends, as the invitation arrives on his socket unasked.
  const invitation = bob.next("IF");
  ann.send("IF", { ifsids: [friends.data[0].socketId], roomId: table.data.tblnumber });
  await invitation;
  clearTimeout(giveUp);
  ann.socket.close();
  bob.socket.close();
  process.exit(0);
})().catch((e) => { console.error(e); process.exit(1); });
