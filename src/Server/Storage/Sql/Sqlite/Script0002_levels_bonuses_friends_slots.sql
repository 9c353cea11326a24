ALTER TABLE accounts ADD COLUMN xp INTEGER NOT NULL DEFAULT 0;
ALTER TABLE accounts ADD COLUMN level INTEGER NOT NULL DEFAULT 1;
ALTER TABLE accounts ADD COLUMN icon INTEGER NOT NULL DEFAULT 0;

CREATE TABLE command_results (
    account_id INTEGER NOT NULL REFERENCES accounts (id),
    idempotency_key TEXT NOT NULL,
    command TEXT NOT NULL,
    request_hash TEXT NOT NULL,
    reply BLOB NOT NULL,
    time_ms INTEGER NOT NULL,
    PRIMARY KEY (account_id, idempotency_key)
);

CREATE TABLE bonus_claims (
    account_id INTEGER NOT NULL REFERENCES accounts (id),
    kind TEXT NOT NULL,
    last_ms INTEGER NOT NULL,
    streak INTEGER NOT NULL,
    PRIMARY KEY (account_id, kind)
);

CREATE TABLE gifts (
    from_account INTEGER NOT NULL REFERENCES accounts (id),
    to_account INTEGER NOT NULL REFERENCES accounts (id),
    day INTEGER NOT NULL,
    chips INTEGER NOT NULL,
    time_ms INTEGER NOT NULL,
    PRIMARY KEY (from_account, to_account, day)
);
CREATE INDEX gifts_to_day ON gifts (to_account, day);

CREATE TABLE slot_states (
    account_id INTEGER NOT NULL REFERENCES accounts (id),
    machine_id TEXT NOT NULL,
    bet INTEGER NOT NULL,
    remaining INTEGER NOT NULL,
    multiplier INTEGER NOT NULL,
    total_awarded INTEGER NOT NULL,
    feature_win INTEGER NOT NULL,
    PRIMARY KEY (account_id, machine_id)
);
