#!/usr/bin/env python3
"""A hostile content server on loopback for the memory runs: serves the bundled content folder, except
that song 1's poster is a real 12000 x 12000 PNG of a few kilobytes and song 1's audio is a 500 MB body.
With HOSTILE_UNANNOUNCED=1 the audio body carries no length: it ends when the connection closes.
usage: hostile_server.py CONTENT_DIR PORT_FILE"""
import http.server, os, struct, sys, zlib

content, port_file = sys.argv[1], sys.argv[2]

def huge_png(w, h):
    row = b"\0" * (1 + (w + 7) // 8)
    z = zlib.compressobj(9)
    data = b"".join(z.compress(row) for _ in range(h)) + z.flush()
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    ihdr = struct.pack(">IIBBBBB", w, h, 1, 0, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", data) + chunk(b"IEND", b"")

PNG = huge_png(12000, 12000)
BODY = 500 * 1024 * 1024
BLOCK = bytes(range(256)) * 256

class Hostile(http.server.BaseHTTPRequestHandler):
    def do_GET(self):
        path = self.path.split("?")[0].lstrip("/")
        if path == "posters/song01.png":
            return self.send(PNG, "image/png")
        if path == "audio/song01.mp3":
            self.send_response(200)
            self.send_header("Content-Type", "audio/mpeg")
            if os.environ.get("HOSTILE_UNANNOUNCED") != "1":
                self.send_header("Content-Length", str(BODY))
            self.end_headers()
            sent = 0
            try:
                while sent < BODY:
                    n = min(len(BLOCK), BODY - sent)
                    self.wfile.write(BLOCK[:n])
                    sent += n
            except (BrokenPipeError, ConnectionResetError):
                pass
            return
        full = os.path.realpath(os.path.join(content, path))
        if not full.startswith(os.path.realpath(content) + os.sep) or not os.path.isfile(full):
            self.send_response(404); self.send_header("Content-Length", "0"); self.end_headers(); return
        with open(full, "rb") as f:
            self.send(f.read(), "application/octet-stream")

    def send(self, data, kind):
        self.send_response(200)
        self.send_header("Content-Type", kind)
        self.send_header("Content-Length", str(len(data)))
        self.end_headers()
        try:
            self.wfile.write(data)
        except (BrokenPipeError, ConnectionResetError):
            pass

    def log_message(self, *a):
        pass

srv = http.server.ThreadingHTTPServer(("127.0.0.1", 0), Hostile)
open(port_file, "w").write(str(srv.server_address[1]))
srv.serve_forever()
