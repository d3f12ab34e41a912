// socket.io server for the socket benchmark: "hb" is answered with "hb" (as the game server answers its
// heartbeat) and "bench" events come straight back. Prints "PORT <n>" once listening. Stdin lines:
// "settle" runs a full collection when node was started with --expose-gc, then prints "SETTLED".
'use strict';
const { createServer } = require('http');
const readline = require('readline');
const { Server } = require('socket.io');

const http = createServer();
const io = new Server(http, { transports: ['websocket'] });
io.on('connection', (socket) => {
  socket.on('hb', () => socket.emit('hb', null));
  socket.on('bench', (body) => socket.emit('bench', body));
});
http.listen(0, '127.0.0.1', () => process.stdout.write('PORT ' + http.address().port + '\n'));

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  if (line.trim() === 'settle') {
    if (global.gc) { global.gc(); global.gc(); }
    process.stdout.write('SETTLED\n');
  }
}).on('close', () => process.exit(0));
