// Load generator: node bench-client.js <url> <clients>. Prints READY once every client is connected;
// each stdin line "run <n>" makes every client do n sequential round trips of a "bench" event,
// then prints "DONE <ms>".
'use strict';
const { io } = require('socket.io-client');
const readline = require('readline');

const [url, count] = [process.argv[2], Number(process.argv[3])];
const sockets = [];
let connected = 0;
for (let i = 0; i < count; i++) {
  const socket = io(url, { transports: ['websocket'], reconnection: false, forceNew: true });
  socket.on('connect', () => { if (++connected === count) process.stdout.write('READY\n'); });
  socket.on('connect_error', (e) => process.stdout.write('ERROR ' + e.message + '\n'));
  sockets.push(socket);
}

function run(n) {
  const started = process.hrtime.bigint();
  let finished = 0;
  for (const socket of sockets) {
    let left = n;
    const body = { en: 'HIT', data: { tbid: 'table-1', card: 'k-12', seat: 2 } };
    socket.removeAllListeners('bench');
    socket.on('bench', () => {
      if (--left > 0) socket.emit('bench', body);
      else if (++finished === sockets.length) {
        const ms = Number(process.hrtime.bigint() - started) / 1e6;
        process.stdout.write('DONE ' + ms.toFixed(1) + '\n');
      }
    });
    socket.emit('bench', body);
  }
}

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  const [cmd, arg] = line.trim().split(' ');
  if (cmd === 'run') run(Number(arg));
}).on('close', () => process.exit(0));
