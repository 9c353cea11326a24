CREATE TABLE accounts (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    kind TEXT NOT NULL,
    device_id TEXT NULL,
    secret_hash TEXT NULL,
    social_id INTEGER NULL,
    name TEXT NOT NULL,
    chips INTEGER NOT NULL CHECK (chips >= 0),
    created_ms INTEGER NOT NULL
);
CREATE INDEX accounts_device_id ON accounts (device_id);
CREATE UNIQUE INDEX accounts_social_id ON accounts (social_id) WHERE social_id IS NOT NULL;

CREATE TABLE ledger (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    account_id INTEGER NOT NULL REFERENCES accounts (id),
    change INTEGER NOT NULL,
    reason TEXT NOT NULL,
    idempotency_key TEXT NOT NULL,
    balance_after INTEGER NOT NULL CHECK (balance_after >= 0),
    time_ms INTEGER NOT NULL,
    UNIQUE (account_id, idempotency_key)
);

CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger
BEGIN
    SELECT RAISE(ABORT, 'the ledger is append-only');
END;

CREATE TRIGGER ledger_no_delete BEFORE DELETE ON ledger
BEGIN
    SELECT RAISE(ABORT, 'the ledger is append-only');
END;
