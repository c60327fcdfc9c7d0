#!/usr/bin/env python3
"""Damages the saved state the ways a player or a disk can, and counts how often the game loses progress
without a word. Usage: scripts/store-attacks.py path/to/groundworks.dll [tries]; ATTACK=TEXT runs the attacks whose name
holds TEXT. Prints one table row per attack (name, tries, failures) and exits 1 when any try failed.

Each attack runs on a fresh data folder: a headless run of Level 8 writes a save, the attack damages it,
then a one-frame run opens it again. A try fails when that run crashes, hangs, or ends up with other saved
values than the first run left, without a line on standard error that names the store.
"""
import os
import shutil
import signal
import sqlite3
import subprocess
import sys
import tempfile
import time

DLL = sys.argv[1]
TRIES = int(sys.argv[2]) if len(sys.argv) > 2 else 3
BASE = ["dotnet", DLL]


def run(args, env=None, timeout=60):
    try:
        p = subprocess.run(BASE + args, capture_output=True, text=True, timeout=timeout, env=env)
        return p.returncode, p.stdout, p.stderr
    except subprocess.TimeoutExpired:
        return "hang", "", ""


def play(data, seconds="3"):
    return run(["--headless", "--level", "Level 8", "--seconds", seconds, "--data-dir", data])


def play_and_kill(data, after=4.0):
    p = subprocess.Popen(BASE + ["--headless", "--level", "Level 8", "--seconds", "100000", "--data-dir", data],
                         stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(after)
    p.kill()
    p.wait()


def entries(data):
    """Every saved value, read from a copy so the files under test stay as they are."""
    copy = tempfile.mkdtemp()
    try:
        for name in ("store.db", "store.db-wal", "store.db-shm"):
            if os.path.isfile(os.path.join(data, name)):
                shutil.copy(os.path.join(data, name), copy)
        if not os.path.isfile(os.path.join(copy, "store.db")):
            return {}
        con = sqlite3.connect(os.path.join(copy, "store.db"))
        try:
            return dict((k, (t, i, x)) for k, t, i, x in con.execute("SELECT key, type, int_value, text_value FROM entries"))
        except sqlite3.DatabaseError:
            return {}
        finally:
            con.close()
    finally:
        shutil.rmtree(copy)


def reopen(data, env=None):
    return run(["--headless", "--level", "Level 8", "--frames", "1", "--data-dir", data], env=env)


def said(err):
    return any(("store" in line.lower() or "saved state" in line.lower()) for line in err.splitlines())


def judge(before, data, result):
    rc, _, err = result
    if rc == "hang" or (isinstance(rc, int) and rc >= 128) or "Unhandled exception" in err:
        return False
    after = entries(data)
    # The values the first run left must all be there again, or the store must have said why not.
    lost = [k for k, v in before.items() if after.get(k) != v]
    return not lost or said(err)


def wal_damage(kind, crash):
    def attack(data):
        if crash:
            play_and_kill(data)
        else:
            play(data)
        before = entries(data)
        wal = os.path.join(data, "store.db-wal")
        if os.path.isfile(wal) and os.path.getsize(wal) > 32:
            size = os.path.getsize(wal)
            if kind == "truncate":
                with open(wal, "r+b") as f:
                    f.truncate(32 + (size - 32) // 3)
            else:
                with open(wal, "r+b") as f:
                    f.seek(size // 2)
                    f.write(os.urandom(64))
        return before, reopen(data)
    return attack


def delete_db(crash):
    def attack(data):
        (play_and_kill if crash else play)(data)
        before = entries(data)
        os.remove(os.path.join(data, "store.db"))
        return before, reopen(data)
    return attack


def copy_db_alone(crash):
    def attack(data):
        (play_and_kill if crash else play)(data)
        before = entries(data)
        other = data + "-copy"
        os.makedirs(other)
        shutil.copy(os.path.join(data, "store.db"), other)
        result = reopen(other)
        ok = judge(before, other, result)
        shutil.rmtree(other)
        return before, ("ok" if ok else "lost", "", "")
    return attack


def bad_row(data):
    play(data)
    before = entries(data)
    con = sqlite3.connect(os.path.join(data, "store.db"))
    con.execute("INSERT INTO entries (key, type, int_value) VALUES ('odd type', 9, 1)")
    con.execute("INSERT INTO entries (key, type, int_value) VALUES ('too big', 0, 4294967296)")
    con.execute("INSERT INTO entries (key, type, int_value, real_value) VALUES ('float as real', 1, 0.5, 0.5)")
    con.commit()
    con.close()
    rc, out, err = reopen(data)
    # Every good row stays, and each bad one is named.
    kept = all(entries(data).get(k) == v for k, v in before.items())
    named = all(k in err for k in ("odd type", "too big", "float as real"))
    return before, ("ok" if kept and named and rc == 0 else "lost", out, err)


def newer_schema(data):
    play(data)
    before = entries(data)
    con = sqlite3.connect(os.path.join(data, "store.db"))
    con.execute("PRAGMA user_version = 2")
    con.commit()
    con.close()
    rc, out, err = reopen(data)
    # Refusing with a message is right; the file must stay where it is with every value.
    kept = os.path.isfile(os.path.join(data, "store.db")) and entries(data) == before
    return before, ("ok" if kept and said(err) else "lost", out, err)


def two_at_once(data):
    procs = [subprocess.Popen(BASE + ["--headless", "--level", "Level 8", "--frames", "30", "--data-dir", data],
                              stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True) for _ in range(2)]
    errs = [p.communicate(timeout=60)[1] for p in procs]
    aside = [f for f in os.listdir(data) if ".damaged-" in f]
    return {}, ("lost" if aside else "ok", "", "".join(errs))


def not_a_file(kind):
    def attack(data):
        os.makedirs(data, exist_ok=True)
        path = os.path.join(data, "store.db")
        if kind == "fifo":
            os.mkfifo(path)
        else:
            os.makedirs(path)
        rc, out, err = run(["--headless", "--level", "Level 8", "--frames", "1", "--data-dir", data], timeout=20)
        ok = rc != "hang" and isinstance(rc, int) and rc < 128 and said(err) and "Unhandled" not in err
        return {}, ("ok" if ok else "lost", out, err)
    return attack


def replay_directory(data):
    os.makedirs(data, exist_ok=True)
    rc, out, err = run(["--headless", "--level", "Level 8", "--replay", data, "--frames", "1", "--data-dir", data])
    return {}, ("ok" if rc == 2 and "Unhandled" not in err else "lost", out, err)


def no_display(autopilot):
    def attack(data):
        env = {k: v for k, v in os.environ.items() if k not in ("DISPLAY", "WAYLAND_DISPLAY")}
        args = ["--level", "Level 8", "--frames", "5", "--data-dir", data]
        if autopilot:
            args = ["--level", "Level 8", "--autopilot", "--seconds", "2", "--data-dir", data]
        rc, out, err = run(args, env=env)
        if autopilot:
            ok = rc in (0, 1) and "display" not in err.lower() and "Unhandled" not in err
        else:
            ok = rc == 1 and "display" in err.lower()
        return {}, ("ok" if ok else "lost", out, err)
    return attack


def sigterm(data):
    play(data)
    p = subprocess.Popen(BASE + ["--headless", "--level", "Level 8", "--seconds", "100000", "--data-dir", data],
                         stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(4)
    p.send_signal(signal.SIGTERM)
    try:
        p.wait(timeout=20)
    except subprocess.TimeoutExpired:
        p.kill()
        return {}, ("lost", "", "")
    before = entries(data)
    # Closed cleanly: no log left beside the file, and the file alone holds everything.
    wal = os.path.join(data, "store.db-wal")
    clean = not os.path.isfile(wal) or os.path.getsize(wal) == 0
    return {}, ("ok" if clean and before else "lost", "", "")


ATTACKS = {
    "truncate store.db-wal after a clean exit": wal_damage("truncate", False),
    "garble store.db-wal after a clean exit": wal_damage("garble", False),
    "truncate store.db-wal after a kill": wal_damage("truncate", True),
    "garble store.db-wal after a kill": wal_damage("garble", True),
    "delete store.db, keep its WAL (after exit)": delete_db(False),
    "delete store.db, keep its WAL (after a kill)": delete_db(True),
    "copy store.db alone (after exit)": copy_db_alone(False),
    "copy store.db alone (after a kill)": copy_db_alone(True),
    "bad rows (unknown type, int overflow, REAL float)": bad_row,
    "a newer schema version": newer_schema,
    "two instances start on an empty folder": two_at_once,
    "a FIFO where store.db should be": not_a_file("fifo"),
    "a folder where store.db should be": not_a_file("dir"),
    "--replay DIR": replay_directory,
    "no display, window host": no_display(False),
    "no display, --autopilot without --headless": no_display(True),
    "SIGTERM mid-run closes the store": sigterm,
}

only = os.environ.get("ATTACK")
failed = 0
for name, attack in ATTACKS.items():
    if only and only not in name:
        continue
    failures = 0
    for _ in range(TRIES):
        data = tempfile.mkdtemp(prefix="gw-attack-")
        shutil.rmtree(data)
        try:
            before, result = attack(data)
            if result[0] in ("ok", "lost"):
                ok = result[0] == "ok"
            else:
                ok = judge(before, data, result)
        except Exception as e:  # a harness problem counts as a failure so it is seen
            print("  harness:", e)
            ok = False
        failures += 0 if ok else 1
        shutil.rmtree(data, ignore_errors=True)
        shutil.rmtree(data + "-copy", ignore_errors=True)
    print(f"| {name} | {TRIES} | {failures} |", flush=True)
    failed += failures
sys.exit(1 if failed else 0)
