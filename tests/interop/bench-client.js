// Load generator: node bench-client.js <url> <clients> [event]. Prints READY once every client is
// connected. Stdin lines:
//   "run <n>"   every client does n sequential round trips, then "DONE <ms>";
//   "for <ms>"  every client does sequential round trips until the time is up, then "DONE <replies> <ms>".
// The event is "bench" (a small table-move body, echoed) unless given; "hb" sends the game's heartbeat
// (a null argument) and expects "hb" back.
'use strict';
const { io } = require('socket.io-client');
const readline = require('readline');

const [url, count, event] = [process.argv[2], Number(process.argv[3]), process.argv[4] || 'bench'];
const body = event === 'hb' ? null : { en: 'HIT', data: { tbid: 'table-1', card: 'k-12', seat: 2 } };
const sockets = [];
let connected = 0;
for (let i = 0; i < count; i++) {
  const socket = io(url, { transports: ['websocket'], reconnection: false, forceNew: true });
  socket.on('connect', () => { if (++connected === count) process.stdout.write('READY\n'); });
  socket.on('connect_error', (e) => process.stdout.write('ERROR ' + e.message + '\n'));
  socket.on('disconnect', (reason) => {
    if (reason !== 'io client disconnect') process.stdout.write('ERROR disconnected: ' + reason + '\n');
  });
  sockets.push(socket);
}

function run(n) {
  const started = process.hrtime.bigint();
  let finished = 0;
  for (const socket of sockets) {
    let left = n;
    socket.removeAllListeners(event);
    socket.on(event, () => {
      if (--left > 0) socket.emit(event, body);
      else if (++finished === sockets.length) {
        const ms = Number(process.hrtime.bigint() - started) / 1e6;
        process.stdout.write('DONE ' + ms.toFixed(1) + '\n');
      }
    });
    socket.emit(event, body);
  }
}

function runFor(ms) {
  const started = process.hrtime.bigint();
  const deadline = Date.now() + ms;
  let replies = 0;
  let finished = 0;
  for (const socket of sockets) {
    socket.removeAllListeners(event);
    socket.on(event, () => {
      replies++;
      if (Date.now() < deadline) socket.emit(event, body);
      else if (++finished === sockets.length) {
        const took = Number(process.hrtime.bigint() - started) / 1e6;
        process.stdout.write('DONE ' + replies + ' ' + took.toFixed(1) + '\n');
      }
    });
    socket.emit(event, body);
  }
}

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  const [cmd, arg] = line.trim().split(' ');
  if (cmd === 'run') run(Number(arg));
  if (cmd === 'for') runFor(Number(arg));
  if (cmd === 'close') { for (const s of sockets) s.disconnect(); process.stdout.write('CLOSED\n'); }
}).on('close', () => process.exit(0));
