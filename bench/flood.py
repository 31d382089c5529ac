#!/usr/bin/env python3
"""Floods a content server on loopback the way any local process can, and reports what it got.

  flood.py HOST PORT N idle  SECONDS          N connections that send nothing, held SECONDS
  flood.py HOST PORT N held  SECONDS PATH     N downloads of PATH that are never read, held SECONDS
  flood.py HOST PORT N paths THREADS LENGTH   N GETs of distinct LENGTH-character missing paths

Watch the server meanwhile, e.g. `grep VmRSS /proc/PID/status; ls /proc/PID/fd | wc -l` once a second.
"""
import http.client, socket, sys, threading, time


def hold(host, port, n, seconds, path=None):
    socks, refused = [], 0
    for _ in range(n):
        try:
            s = socket.create_connection((host, port), timeout=2)
            if path:
                s.setsockopt(socket.SOL_SOCKET, socket.SO_RCVBUF, 4096)
                s.sendall(f"GET {path} HTTP/1.1\r\nHost: {host}\r\n\r\n".encode())
            socks.append(s)
        except OSError:
            refused += 1
    print(f"opened {len(socks)}, refused {refused}", flush=True)
    time.sleep(seconds)
    closed = 0
    for s in socks:
        s.setblocking(False)
        try:
            while True:
                data = s.recv(65536)
                if not data:
                    closed += 1
                    break
        except BlockingIOError:
            pass
        except OSError:
            closed += 1
    print(f"after {seconds} s: {closed} of {len(socks)} closed by the server", flush=True)


def paths(host, port, n, threads, length):
    counts = {"sent": 0, "failed": 0}
    lock = threading.Lock()

    def work(first):
        conn = http.client.HTTPConnection(host, port, timeout=10)
        for i in range(first, n, threads):
            path = f"/files/{i:08d}" + "x" * max(0, length - 15)
            try:
                conn.request("GET", path)
                conn.getresponse().read()
                with lock:
                    counts["sent"] += 1
            except (OSError, http.client.HTTPException):
                with lock:
                    counts["failed"] += 1
                conn.close()
                conn = http.client.HTTPConnection(host, port, timeout=10)

    started = time.monotonic()
    workers = [threading.Thread(target=work, args=(t,)) for t in range(threads)]
    for w in workers:
        w.start()
    for w in workers:
        w.join()
    print(f"{counts['sent']} answered, {counts['failed']} failed in {time.monotonic() - started:.1f} s", flush=True)


if __name__ == "__main__":
    host, port, n, mode = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4]
    if mode == "idle":
        hold(host, port, n, float(sys.argv[5]))
    elif mode == "held":
        hold(host, port, n, float(sys.argv[5]), sys.argv[6])
    elif mode == "paths":
        paths(host, port, n, int(sys.argv[5]), int(sys.argv[6]))
    else:
        sys.exit(__doc__)
