// socket.io echo server for the throughput benchmark: "bench" events come straight back.
'use strict';
const { createServer } = require('http');
const { Server } = require('socket.io');

const http = createServer();
const io = new Server(http, { transports: ['websocket'] });
io.on('connection', (socket) => socket.on('bench', (body) => socket.emit('bench', body)));
http.listen(0, '127.0.0.1', () => process.stdout.write('PORT ' + http.address().port + '\n'));
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();
