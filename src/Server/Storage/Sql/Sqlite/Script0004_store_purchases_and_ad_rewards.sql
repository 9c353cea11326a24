-- A store transaction or an ad reward's nonce is credited once across all accounts, whatever the
-- per-account ledger keys say: the primary keys are the guard.
CREATE TABLE store_purchases (
    transaction_id TEXT NOT NULL PRIMARY KEY,
    account_id INTEGER NOT NULL REFERENCES accounts (id),
    product_id TEXT NOT NULL,
    chips INTEGER NOT NULL,
    time_ms INTEGER NOT NULL
);
CREATE INDEX store_purchases_account ON store_purchases (account_id);

CREATE TABLE ad_rewards (
    nonce TEXT NOT NULL PRIMARY KEY,
    account_id INTEGER NOT NULL REFERENCES accounts (id),
    day INTEGER NOT NULL,
    placement TEXT NOT NULL,
    chips INTEGER NOT NULL,
    time_ms INTEGER NOT NULL
);
CREATE INDEX ad_rewards_account_day ON ad_rewards (account_id, day);
