-- Reference server schema. Every statement is idempotent: the script runs at each start.
CREATE TABLE IF NOT EXISTS accounts (
    rid              INTEGER PRIMARY KEY AUTOINCREMENT,
    kind             INTEGER NOT NULL,          -- sign-in kind: 2 Facebook, 3 Google, 4 e-mail, 5 device
    external_id      TEXT    NOT NULL,          -- device code, e-mail address or provider user id
    password_hash    TEXT,
    machine_code     TEXT    NOT NULL DEFAULT '',
    identity_code    TEXT    NOT NULL,
    token_hash       TEXT,
    token_at         INTEGER NOT NULL DEFAULT 0, -- unix seconds the token was issued
    coin             REAL    NOT NULL DEFAULT 0,
    bonus_coin       REAL    NOT NULL DEFAULT 0,-- the part of coin that may be spent but never cashed out
    power            INTEGER NOT NULL,
    power_at         INTEGER NOT NULL,          -- unix seconds of the last power change
    free_power       INTEGER NOT NULL DEFAULT 0,
    coinbase_account TEXT    NOT NULL DEFAULT '',
    coinbase_state   INTEGER NOT NULL DEFAULT 0,
    coinbase_cold    REAL    NOT NULL DEFAULT 0,-- unix seconds when the next exchange is allowed
    levels_won       INTEGER NOT NULL DEFAULT 0,
    created          INTEGER NOT NULL,
    secret_hash      TEXT,                      -- SHA-256 of the device secret handed out at sign-in (device, e-mail)
    secret_at        INTEGER NOT NULL DEFAULT 0, -- unix seconds it was handed out while not yet shown back; 0 once it was
    UNIQUE (kind, external_id)
);
INSERT OR IGNORE INTO sqlite_sequence (name, seq) SELECT 'accounts', 100000
    WHERE NOT EXISTS (SELECT 1 FROM sqlite_sequence WHERE name = 'accounts');

CREATE TABLE IF NOT EXISTS mail_codes (
    address   TEXT    PRIMARY KEY,
    code_hash TEXT    NOT NULL,
    sent_at   INTEGER NOT NULL,
    used      INTEGER NOT NULL DEFAULT 0,
    tries     INTEGER NOT NULL DEFAULT 0,        -- wrong codes tried against it, from any client
    client    TEXT    NOT NULL DEFAULT ''        -- the client address that asked for it
);

CREATE TABLE IF NOT EXISTS game_sessions (
    hash_code TEXT    PRIMARY KEY,
    rid       INTEGER NOT NULL,
    coin      INTEGER NOT NULL,
    created   INTEGER NOT NULL,          -- unix milliseconds of its BeginGame
    used      INTEGER NOT NULL DEFAULT 0
);
-- At most one open game per player: a BeginGame removes the player's earlier rows.
CREATE INDEX IF NOT EXISTS game_sessions_rid ON game_sessions (rid);

CREATE TABLE IF NOT EXISTS daily_tasks (
    rid          INTEGER NOT NULL,
    day          INTEGER NOT NULL,              -- days since 1970-01-01 UTC
    task_id      INTEGER NOT NULL,
    type         INTEGER NOT NULL,              -- 1 win levels, 2 use hints, 3 play a sister app
    title        TEXT    NOT NULL,
    destination  INTEGER NOT NULL,
    finish_count INTEGER NOT NULL,
    cur_count    INTEGER NOT NULL DEFAULT 0,
    reward       INTEGER NOT NULL,
    received     INTEGER NOT NULL DEFAULT 0,
    PRIMARY KEY (rid, day, task_id)
);

CREATE TABLE IF NOT EXISTS task_jumps (
    id          INTEGER PRIMARY KEY,
    rid         INTEGER NOT NULL,
    task_id     INTEGER NOT NULL,
    destination INTEGER NOT NULL,
    at          INTEGER NOT NULL
);
-- A jump is kept once per player, task and day; the check reads this index.
CREATE INDEX IF NOT EXISTS task_jumps_rid ON task_jumps (rid, task_id, at);

CREATE TABLE IF NOT EXISTS achievements (
    rid       INTEGER NOT NULL,
    task_id   INTEGER NOT NULL,
    total     INTEGER NOT NULL DEFAULT 0,
    tier      INTEGER NOT NULL DEFAULT 0,
    unique_id TEXT    NOT NULL,
    PRIMARY KEY (rid, task_id)
);

CREATE TABLE IF NOT EXISTS exchanges (
    id       INTEGER PRIMARY KEY,
    rid      INTEGER NOT NULL,
    account  TEXT    NOT NULL,
    coin     REAL    NOT NULL,
    state    INTEGER NOT NULL,                  -- 2 under review, 4 paid, 7 failed
    created  INTEGER NOT NULL,
    reviewed INTEGER,
    client   TEXT    NOT NULL DEFAULT ''        -- the client address that asked for it
);
CREATE INDEX IF NOT EXISTS exchanges_state ON exchanges (state, created);

CREATE TABLE IF NOT EXISTS marquee (
    id   INTEGER PRIMARY KEY,
    text TEXT    NOT NULL,
    at   INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS promotion_touches (
    id             INTEGER PRIMARY KEY,
    rid            INTEGER NOT NULL,
    cur_game       INTEGER NOT NULL,
    promotion_game INTEGER NOT NULL,
    at             INTEGER NOT NULL
);
-- A tap is kept once per player, promoted game and day; the check reads this index.
CREATE INDEX IF NOT EXISTS promotion_touches_rid ON promotion_touches (rid, promotion_game, at);

-- Limit counters, shared by every server on the database. Windows: one row per event (unix milliseconds).
CREATE TABLE IF NOT EXISTS limit_events (
    id      INTEGER PRIMARY KEY,
    name    TEXT    NOT NULL,                   -- which limit
    subject TEXT    NOT NULL,                   -- what it counts: a client address, an e-mail address, a player
    at      INTEGER NOT NULL,
    expires INTEGER NOT NULL                    -- when it leaves its window
);
CREATE INDEX IF NOT EXISTS limit_events_subject ON limit_events (name, subject, at);
CREATE INDEX IF NOT EXISTS limit_events_expires ON limit_events (expires);

-- Buckets: tokens left at the moment "at" (unix milliseconds); they fill up at the limit's rate.
CREATE TABLE IF NOT EXISTS limit_buckets (
    name    TEXT    NOT NULL,
    subject TEXT    NOT NULL,
    tokens  REAL NOT NULL,
    at      INTEGER NOT NULL,
    PRIMARY KEY (name, subject)
);
CREATE INDEX IF NOT EXISTS limit_buckets_at ON limit_buckets (at);

-- Wrong tries of a mailed code by each client address.
CREATE TABLE IF NOT EXISTS mail_code_tries (
    address TEXT    NOT NULL,
    client  TEXT    NOT NULL,
    tries   INTEGER NOT NULL DEFAULT 0,
    PRIMARY KEY (address, client)
);

-- One row the health check writes, to learn that the store still takes writes.
CREATE TABLE IF NOT EXISTS health_probe (
    id INTEGER PRIMARY KEY,
    at INTEGER NOT NULL
);

-- Every change of an account's coins, written with the balance in one transaction; never changed afterwards.
CREATE TABLE IF NOT EXISTS ledger (
    id        INTEGER PRIMARY KEY,
    rid       INTEGER NOT NULL,
    at        INTEGER NOT NULL,                 -- unix seconds
    source    TEXT    NOT NULL,                 -- start, level, daily, achievement, task, hint, exchange, refund, operator, opening
    reference TEXT    NOT NULL DEFAULT '',      -- hash code, task id, exchange id
    amount    REAL    NOT NULL,
    balance   REAL    NOT NULL                  -- the account's coins after it
);
-- No index by player: each group commit would write one index page per player in it, a fifth fewer settled
-- levels a second in the server bench. The rows are appended in order; an operator's look-up scans them.
CREATE TRIGGER IF NOT EXISTS ledger_no_update BEFORE UPDATE ON ledger BEGIN SELECT RAISE(ABORT, 'the ledger is append-only'); END;
CREATE TRIGGER IF NOT EXISTS ledger_no_delete BEFORE DELETE ON ledger BEGIN SELECT RAISE(ABORT, 'the ledger is append-only'); END;

-- The daily puzzle: the player's open daily game (its hash code is also in game_sessions), the days solved,
-- and the streak with the chosen board theme.
CREATE TABLE IF NOT EXISTS daily_sessions (
    rid       INTEGER PRIMARY KEY,
    hash_code TEXT    NOT NULL,
    day       INTEGER NOT NULL                  -- days since 1970-01-01 UTC of the puzzle opened
);

CREATE TABLE IF NOT EXISTS daily_solved (
    rid INTEGER NOT NULL,
    day INTEGER NOT NULL,
    at  INTEGER NOT NULL,                       -- unix seconds it was settled
    PRIMARY KEY (rid, day)
);

CREATE TABLE IF NOT EXISTS daily_streaks (
    rid      INTEGER PRIMARY KEY,
    streak   INTEGER NOT NULL DEFAULT 0,
    longest  INTEGER NOT NULL DEFAULT 0,
    freezes  INTEGER NOT NULL DEFAULT 0,        -- missed days that may still be forgiven
    last_day INTEGER NOT NULL DEFAULT -1,       -- the last day solved
    theme    TEXT    NOT NULL DEFAULT 'classic'
);
